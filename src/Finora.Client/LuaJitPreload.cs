using System.Collections;
using System.Runtime.InteropServices;

namespace Finora.Client;

/// <summary>
/// x64 LuaJIT must place its machine code within ±2 GiB of its own library. Loaded once the .NET runtime has
/// reserved its ranges (the GC's regions, the code range beside libcoreclr), the library can land between
/// them with no room left, and every trace then fails with "failed to allocate mcode memory". Preloaded by
/// the dynamic loader (LD_PRELOAD) it is mapped before those reservations and keeps room beside it.
/// So on Linux the client executes itself again, once, with the interpreter's library preloaded (and with
/// LuaJIT taken out of an inherited LD_PRELOAD when the interpreter is PUC Lua); the new process gives the
/// caller's LD_PRELOAD back to the processes it starts.
/// The new process also starts with memory settings of its own (<see cref="OwnSettings"/>) that the runtime and
/// the C library read only at start; they are taken out again at once, so the processes it starts do not get them.
/// </summary>
internal static unsafe class LuaJitPreload
{
    private const string PreloadVariable = "LD_PRELOAD";

    /// <summary>Set in the re-executed process: the caller's LD_PRELOAD ("" when it had none).</summary>
    public const string CallerPreloadVariable = "FINORA_CALLER_LD_PRELOAD";

    /// <summary>Set in the re-executed process: the names of <see cref="OwnSettings"/> it was given (comma-separated).</summary>
    public const string OwnSettingsVariable = "FINORA_OWN_SETTINGS";

    /// <summary>
    /// Settings for the client's own process, each unless the caller gave a value: a 4 MB gen0 budget (the
    /// runtime's default follows the CPU cache and grows the heap by ~5 MB more) and two malloc arenas.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, string Value)> OwnSettings =
        [("DOTNET_GCgen0size", "0x400000"), ("MALLOC_ARENA_MAX", "2")];

    /// <summary>Replaces this process with one that has the interpreter's library preloaded; returns when that is
    /// already so, not needed (not Linux, PUC Lua, no interpreter found) or not possible (logged).</summary>
    public static void Ensure()
    {
        if (!OperatingSystem.IsLinux()) return;
        var caller = Environment.GetEnvironmentVariable(CallerPreloadVariable);
        if (caller != null)
        {
            Environment.SetEnvironmentVariable(PreloadVariable, caller.Length == 0 ? null : caller);
            Environment.SetEnvironmentVariable(CallerPreloadVariable, null);
            RemoveOwnSettings();
            return;
        }
        var current = Environment.GetEnvironmentVariable(PreloadVariable) ?? "";
        var wanted = Wanted(current, LuaLibraryResolver.FindLuaJit());
        if (wanted == current) return;
        Execute(current, wanted);
        Debug.LogWarning($"Could not run the client again with {PreloadVariable}={wanted} (execve failed: errno {Marshal.GetLastPInvokeError()}): "
            + "LuaJIT may find no room for its machine code and run interpreted");
    }

    /// <summary>The preload list with every LuaJIT entry replaced by <paramref name="luaJit"/> (null: none).</summary>
    internal static string Wanted(string current, string? luaJit)
    {
        var entries = current.Split([' ', ':'], StringSplitOptions.RemoveEmptyEntries);
        var others = entries.Where(e => !Path.GetFileName(e).Contains("luajit", StringComparison.OrdinalIgnoreCase));
        var wanted = luaJit is null ? others : others.Append(luaJit);
        var text = string.Join(':', wanted);
        // An unchanged list keeps the caller's own spelling (and so needs no new process).
        return text == string.Join(':', entries) ? current : text;
    }

    // The same executable with the same arguments (as the kernel passed them) in this process; returns only on failure.
    private static void Execute(string current, string wanted)
    {
        // The arguments as bytes: whatever their encoding, the new process gets them unchanged.
        var cmdline = File.ReadAllBytes("/proc/self/cmdline");
        var argv = new List<byte[]>();
        for (int from = 0, end; from < cmdline.Length; from = end + 1)
        {
            end = Array.IndexOf(cmdline, (byte)0, from);
            if (end < 0) end = cmdline.Length;
            argv.Add(cmdline[from..end]);
        }
        var env = new List<byte[]>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var name = (string)e.Key;
            if (name is not (PreloadVariable or CallerPreloadVariable or OwnSettingsVariable)) env.Add(Utf8(name + "=" + e.Value));
        }
        if (wanted.Length > 0) env.Add(Utf8(PreloadVariable + "=" + wanted));
        env.Add(Utf8(CallerPreloadVariable + "=" + current));
        var own = OwnSettings.Where(o => Environment.GetEnvironmentVariable(o.Name) == null).ToList();
        env.AddRange(own.Select(o => Utf8(o.Name + "=" + o.Value)));
        env.Add(Utf8(OwnSettingsVariable + "=" + string.Join(',', own.Select(o => o.Name))));

        var path = Marshal.StringToCoTaskMemUTF8("/proc/self/exe");
        var args = CStrings(argv);
        var envp = CStrings(env);
        try
        {
            ExecVe(path, args, envp);
        }
        finally
        {
            Free(args);
            Free(envp);
            Marshal.FreeCoTaskMem(path);
        }
    }

    // In the runtime's copy (what Process.Start passes on) and in the C library's (what native code and Lua's
    // os.getenv and io.popen see); only names from the list are taken, whatever the variable says.
    private static void RemoveOwnSettings()
    {
        var given = Environment.GetEnvironmentVariable(OwnSettingsVariable);
        if (given == null) return;
        foreach (var (name, _) in OwnSettings.Where(o => given.Split(',').Contains(o.Name)).Append((OwnSettingsVariable, "")))
        {
            Environment.SetEnvironmentVariable(name, null);
            unsetenv(name);
        }
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    // A null-terminated array of null-terminated copies.
    private static nint[] CStrings(IReadOnlyList<byte[]> strings)
    {
        var array = new nint[strings.Count + 1];
        for (var i = 0; i < strings.Count; i++)
        {
            var p = Marshal.AllocCoTaskMem(strings[i].Length + 1);
            Marshal.Copy(strings[i], 0, p, strings[i].Length);
            Marshal.WriteByte(p, strings[i].Length, 0);
            array[i] = p;
        }
        return array;
    }

    private static void Free(nint[] array)
    {
        foreach (var p in array) Marshal.FreeCoTaskMem(p);
    }

    private static int ExecVe(nint path, nint[] argv, nint[] envp)
    {
        fixed (nint* a = argv)
        fixed (nint* e = envp)
            return execve(path, a, e);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    [DllImport("libc", SetLastError = true)]
    private static extern int execve(nint path, nint* argv, nint* envp);
}
