using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Finora.Engine.Raylib;

/// <summary>
/// raylib keeps only the window's input state per frame, so a press and release between two
/// frames leave no trace in it. GLFW, which raylib links in without exporting it, reports every
/// button and key change to per-window callbacks. These hooks take the window's mouse-button and
/// key callbacks (found in raylib's symbol table), call raylib's own first, and hand each change
/// to a listener in the order the window system sent them. Where the symbols cannot be found
/// (another platform, a stripped library) nothing is installed and the caller polls state.
/// </summary>
internal static unsafe partial class GlfwInputHooks
{
    private const int Release = 0, Press = 1;
    private const string InitWindow = "InitWindow", PollInputEvents = "PollInputEvents";
    private const string GetCurrentContext = "glfwGetCurrentContext", SetMouseButtonCallback = "glfwSetMouseButtonCallback", SetKeyCallback = "glfwSetKeyCallback";

    private static nint _window;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setMouseButtonCallback;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setKeyCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;
    private static Action<int, bool>? _onButton;
    private static Action<int, bool>? _onKey;

    public static bool Installed => _window != 0;

    /// <summary>
    /// Hooks the window current on this thread (call right after raylib opened it): each mouse
    /// button change goes to <paramref name="onButton"/> (button, down), each key press or release
    /// (GLFW key numbers, which are raylib's; repeats left out) to <paramref name="onKey"/>.
    /// </summary>
    public static bool TryInstall(Action<int, bool> onButton, Action<int, bool> onKey)
    {
        if (Installed) throw new InvalidOperationException("the window's input hooks are already installed");
        try
        {
            var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(raylib, InitWindow);
            var path = LibraryPath(initWindow);
            var symbols = ElfSymbols.Find(path, new HashSet<string> { InitWindow, PollInputEvents, GetCurrentContext, SetMouseButtonCallback, SetKeyCallback });
            foreach (var name in new[] { InitWindow, PollInputEvents, GetCurrentContext, SetMouseButtonCallback, SetKeyCallback })
                if (!symbols.ContainsKey(name)) return Unavailable($"{path} has no symbol {name}");
            var bias = initWindow - (nint)symbols[InitWindow];
            // A second export checks that table offsets map to this load of the library.
            if (bias + (nint)symbols[PollInputEvents] != NativeLibrary.GetExport(raylib, PollInputEvents))
                return Unavailable($"the symbol table of {path} does not match the loaded library");

            var window = ((delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols[GetCurrentContext]))();
            if (window == 0) return Unavailable("no GLFW window is current on this thread");
            _setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols[SetMouseButtonCallback]);
            _setKeyCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols[SetKeyCallback]);
            (_onButton, _onKey) = (onButton, onKey);
            _raylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_setMouseButtonCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
            _raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)_setKeyCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            _window = window;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException or OverflowException)
        {
            return Unavailable(e.Message);
        }
    }

    /// <summary>Gives the window's callbacks back to raylib (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        _setMouseButtonCallback(_window, (nint)_raylibMouseButton);
        _setKeyCallback(_window, (nint)_raylibKey);
        _window = 0;
        (_onButton, _onKey) = (null, null);
    }

    private static bool Unavailable(string reason)
    {
        Debug.LogWarning($"Window input is read once per frame ({reason}): a press and release within one frame can be lost");
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_raylibMouseButton != null) _raylibMouseButton(window, button, action, mods);
        if (action is Press or Release) Report(_onButton, button, action == Press);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
        if (action is Press or Release) Report(_onKey, key, action == Press);
    }

    // Nothing may be thrown back into GLFW.
    private static void Report(Action<int, bool>? listener, int code, bool down)
    {
        try { listener?.Invoke(code, down); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static string LibraryPath(nint address)
    {
        DlInfo info;
        if (dladdr(address, &info) == 0 || info.FileName == 0) throw new DllNotFoundException("the loaded raylib library's file is unknown");
        return Marshal.PtrToStringUTF8(info.FileName)!;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6")]
    private static partial int dladdr(nint address, DlInfo* info);
}
