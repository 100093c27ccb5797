using System.Reflection;
using System.Runtime.InteropServices;

namespace Finora.Lua.Interop;

/// <summary>
/// Finds and loads the Lua interpreter (globally, so native modules resolve its symbols) and the
/// layer's own native library, and answers every DllImport of this assembly from those handles.
/// </summary>
public static unsafe class LuaLibraryResolver
{
    private static readonly object Gate = new();
    private static nint s_interpreter;
    private static nint s_native;
    private static string? s_interpreterPath;
    private static bool s_isLuaJit;
    private static readonly Dictionary<string, nint> ModuleHandles = new(StringComparer.Ordinal);

    /// <summary>The interpreter library that was loaded, as it was named.</summary>
    public static string? InterpreterPath => s_interpreterPath;

    /// <summary>
    /// True when the loaded interpreter is LuaJIT (it exports <c>luaJIT_setmode</c>), false for PUC
    /// Lua 5.1. Decides once, for every state, whether the FFI fast path and LuaJIT's own modules exist.
    /// </summary>
    public static bool IsLuaJit
    {
        get
        {
            EnsureLoaded();
            return s_isLuaJit;
        }
    }

    /// <summary>The interpreter's name for logs: "LuaJIT" or "Lua 5.1".</summary>
    public static string InterpreterName => IsLuaJit ? "LuaJIT" : "Lua 5.1";

    /// <summary>Loads the interpreter and the native helper once; throws <see cref="LuaLibraryMissingException"/>.</summary>
    public static void EnsureLoaded()
    {
        if (s_native != 0) return;
        lock (Gate)
        {
            if (s_native != 0) return;
            if (s_interpreter == 0) s_interpreter = LoadInterpreter();
            s_native = LoadNativeHelper();
        }
        Finora.Engine.Diagnostics.Debug.Log($"Lua interpreter: {InterpreterName} ({s_interpreterPath})");
    }

    /// <summary>
    /// Installed before any code of the assembly runs: optimised code may bind its native calls
    /// when it is compiled, before the first state is created.
    /// </summary>
#pragma warning disable CA2255 // the resolver must be in place before any native call of this assembly
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaLibraryResolver).Assembly, Resolve);
#pragma warning restore CA2255

    /// <summary>True when the interpreter exports <paramref name="symbol"/> (e.g. LuaJIT's own <c>luaopen_bit</c>).</summary>
    public static nint InterpreterExport(string symbol)
    {
        EnsureLoaded();
        return NativeLibrary.TryGetExport(s_interpreter, symbol, out var p) ? p : 0;
    }

    internal static nint NativeExport(string symbol)
    {
        EnsureLoaded();
        return NativeLibrary.GetExport(s_native, symbol);
    }

    /// <summary>Loads a native module with immediate binding (a missing symbol fails here, not at the first call).</summary>
    internal static nint LoadModule(string path)
    {
        EnsureLoaded();
        lock (Gate)
        {
            if (ModuleHandles.TryGetValue(path, out var h)) return h;
            h = Open(path, global: false, out var error);
            if (h == 0) throw new LuaException($"cannot load native module {path}: {error}");
            ModuleHandles[path] = h;
            return h;
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaNative.Lib && name != FinoraNative.Lib) return 0;
        EnsureLoaded();
        return name == LuaNative.Lib ? s_interpreter : s_native;
    }

    /// <summary>
    /// The interpreter library <see cref="EnsureLoaded"/> would load, when it is LuaJIT; null for PUC Lua or when
    /// none loads. Opens the library to tell (a process that is about to preload it and re-execute itself).
    /// </summary>
    public static string? FindLuaJit()
    {
        foreach (var c in InterpreterCandidates())
        {
            var h = Open(c, global: false, out _);
            if (h != 0) return NativeLibrary.TryGetExport(h, "luaJIT_setmode", out _) ? c : null;
        }
        return null;
    }

    private static List<string> InterpreterCandidates()
    {
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(LuaSettings.LibraryPath)) candidates.Add(LuaSettings.LibraryPath!);
        var fromEnv = Environment.GetEnvironmentVariable(LuaSettings.LibraryVariable);
        if (!string.IsNullOrEmpty(fromEnv)) candidates.Add(fromEnv);
        // An explicit choice is final: falling back to another interpreter would hide the mistake.
        if (candidates.Count == 0) candidates.AddRange(LuaSettings.DefaultLibraryNames());
        return candidates;
    }

    private static nint LoadInterpreter()
    {
        var candidates = InterpreterCandidates();
        var errors = new List<string>();
        foreach (var c in candidates)
        {
            var h = Open(c, global: true, out var error);
            if (h != 0)
            {
                s_interpreterPath = c;
                s_isLuaJit = NativeLibrary.TryGetExport(h, "luaJIT_setmode", out _);
                return h;
            }
            errors.Add(error);
        }
        throw new LuaLibraryMissingException(
            $"Lua interpreter not found (tried {string.Join(", ", candidates)}): {InstallHint()}");
    }

    private static string InstallHint()
    {
        if (OperatingSystem.IsLinux()) return "install the package libluajit-5.1-2 (apt-get install libluajit-5.1-2; for PUC Lua 5.1: liblua5.1-0 and lua-bitop) or set " + LuaSettings.LibraryVariable;
        if (OperatingSystem.IsMacOS()) return "install LuaJIT (brew install luajit) or set " + LuaSettings.LibraryVariable;
        return "put lua51.dll (LuaJIT 2.1) next to the executable or set " + LuaSettings.LibraryVariable;
    }

    private static nint LoadNativeHelper()
    {
        var file = OperatingSystem.IsWindows() ? "finora_lua.dll" : OperatingSystem.IsMacOS() ? "libfinora_lua.dylib" : "libfinora_lua.so";
        var folders = new[] { Path.GetDirectoryName(typeof(LuaLibraryResolver).Assembly.Location), AppContext.BaseDirectory };
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder)) continue;
            var path = Path.Combine(folder, file);
            if (!File.Exists(path)) continue;
            var h = Open(path, global: false, out var error);
            if (h == 0) throw new LuaLibraryMissingException($"cannot load {path}: {error}");
            return h;
        }
        throw new LuaLibraryMissingException($"{file} not found next to {typeof(LuaLibraryResolver).Assembly.Location}: rebuild Finora.Lua (it needs gcc)");
    }

    private static nint Open(string path, bool global, out string error)
    {
        error = "";
        if (OperatingSystem.IsWindows())
        {
            if (NativeLibrary.TryLoad(path, out var h)) return h;
            error = "not loadable";
            return 0;
        }
        Dl.Init();
        var cpath = LuaNative.CString(path);
        int flags = Dl.RtldNow | (global ? Dl.RtldGlobal : 0);
        fixed (byte* p = cpath)
        {
            var h = Dl.Open(p, flags);
            if (h == 0)
            {
                var e = Dl.Error();
                error = e == null ? "unknown error" : Marshal.PtrToStringUTF8((nint)e) ?? "";
            }
            return h;
        }
    }

    /// <summary>dlopen / dlerror, found in the C library at run time.</summary>
    private static class Dl
    {
        public static int RtldNow => 2;
        public static int RtldGlobal => OperatingSystem.IsMacOS() ? 8 : 0x100;
        private static delegate* unmanaged<byte*, int, nint> s_open;
        private static delegate* unmanaged<byte*> s_error;

        public static void Init()
        {
            if (s_open != null) return;
            string[] libs = OperatingSystem.IsMacOS() ? ["/usr/lib/libSystem.B.dylib"] : ["libc.so.6", "libdl.so.2"];
            foreach (var lib in libs)
            {
                if (!NativeLibrary.TryLoad(lib, out var h)) continue;
                if (NativeLibrary.TryGetExport(h, "dlopen", out var open) && NativeLibrary.TryGetExport(h, "dlerror", out var err))
                {
                    s_error = (delegate* unmanaged<byte*>)err;
                    s_open = (delegate* unmanaged<byte*, int, nint>)open;
                    return;
                }
            }
            throw new LuaLibraryMissingException("dlopen not found in the C library");
        }

        public static nint Open(byte* path, int flags) => s_open(path, flags);
        public static byte* Error() => s_error();
    }
}
