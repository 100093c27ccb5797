using System.Runtime.InteropServices;

namespace Finora.Lua;

/// <summary>Process-wide settings of the binding layer; set them before the first state is created.</summary>
public static class LuaSettings
{
    /// <summary>Environment variable naming the interpreter library (file name or full path).</summary>
    public const string LibraryVariable = "FINORA_LUA_LIB";

    /// <summary>Environment variable naming the folder of the native Lua modules.</summary>
    public const string ModulePathVariable = "FINORA_LUA_CPATH";

    /// <summary>Interpreter library to load; <c>null</c>: <see cref="LibraryVariable"/>, then the usual names.</summary>
    public static string? LibraryPath { get; set; }

    /// <summary>
    /// Nested Lua → C# → Lua re-entries allowed before a callback fails with the Lua error "C stack overflow"
    /// (fewer when the thread's stack runs low first). Each level costs managed and native stack.
    /// </summary>
    public static int MaxCallbackDepth
    {
        get => s_maxCallbackDepth;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            s_maxCallbackDepth = value;
            ReentryCheckDepth = Math.Min(value, FreeReentryDepth);
        }
    }

    private static int s_maxCallbackDepth = 2000;

    /// <summary>Nesting below which a callback enters without the re-entry checks (Lua → C# → Lua chains are rarely deeper).</summary>
    private const int FreeReentryDepth = 32;

    /// <summary>Nesting from which each callback checks <see cref="MaxCallbackDepth"/> and the stack left.</summary>
    internal static int ReentryCheckDepth { get; private set; } = FreeReentryDepth;

    /// <summary>
    /// Longest a call from C# into a state may run before it is interrupted (<see cref="LuaState.CallTimeout"/>);
    /// zero: never. Null leaves it to the host (the framework: 5 s in debug mode, off in release).
    /// </summary>
    public static TimeSpan? CallTimeout { get; set; }

    /// <summary>Folders searched for native modules (cjson.so, lpeg.so, socket/core.so, bit.so), in order.</summary>
    public static IList<string> ModuleSearchPath { get; } = DefaultModuleSearchPath();

    /// <summary>Library names tried after the setting and the environment variable.</summary>
    public static IReadOnlyList<string> DefaultLibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["lua51.dll", "luajit.dll"];
        if (OperatingSystem.IsMacOS()) return ["libluajit-5.1.2.dylib", "libluajit-5.1.dylib", "/opt/homebrew/lib/libluajit-5.1.2.dylib", "/usr/local/lib/libluajit-5.1.2.dylib"];
        return ["libluajit-5.1.so.2", "libluajit-5.1.so"];
    }

    private static List<string> DefaultModuleSearchPath()
    {
        var list = new List<string>();
        var fromEnv = Environment.GetEnvironmentVariable(ModulePathVariable);
        if (!string.IsNullOrEmpty(fromEnv))
            list.AddRange(fromEnv.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        if (OperatingSystem.IsLinux())
        {
            var triplet = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.Arm64 => "aarch64-linux-gnu",
                Architecture.Arm => "arm-linux-gnueabihf",
                _ => "x86_64-linux-gnu",
            };
            list.Add($"/usr/lib/{triplet}/lua/5.1");
        }
        list.Add("/usr/local/lib/lua/5.1");
        if (OperatingSystem.IsMacOS()) list.Add("/opt/homebrew/lib/lua/5.1");
        list.Add(AppContext.BaseDirectory);
        return list;
    }
}
