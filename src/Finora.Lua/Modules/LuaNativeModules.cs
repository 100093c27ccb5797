using Finora.Lua.Interop;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules;

/// <summary>
/// Opens native Lua modules by their open function name: the layer's own managed modules
/// (<c>luaopen_pb</c>, <c>luaopen_sproto_core</c>, <c>luaopen_protobuf_c</c>), functions the
/// interpreter exports (LuaJIT's <c>luaopen_bit</c>) and C modules from
/// <see cref="LuaSettings.ModuleSearchPath"/> (on Lua 5.1 <c>luaopen_bit</c> is lua-bitop's bit.so).
/// Every open function runs under a protected call.
/// </summary>
public static class LuaNativeModules
{
    /// <summary>Open functions in the order every new state opens them.</summary>
    public static readonly IReadOnlyList<string> Standard =
        ["luaopen_pb", "luaopen_sproto_core", "luaopen_protobuf_c", "luaopen_lpeg", "luaopen_bit", "luaopen_socket_core"];

    // The modules implemented in C#, by open function: the layer's placeholders until a host registers its own.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, LuaCallback> Managed = new(StringComparer.Ordinal)
    {
        ["luaopen_pb"] = LuaManagedModules.OpenPb,
        ["luaopen_sproto_core"] = LuaManagedModules.OpenSprotoCore,
        ["luaopen_protobuf_c"] = LuaManagedModules.OpenProtobufC,
    };

    /// <summary>
    /// The one place a module implemented in C# is registered: every state opened from now on runs
    /// <paramref name="install"/> where it would run <paramref name="openFunction"/>. The install
    /// fills <c>package.loaded[name]</c> (it exists, empty, when install starts); that table is the module.
    /// </summary>
    public static void RegisterManaged(string openFunction, Action<LuaState> install)
    {
        var name = ModuleName(openFunction);
        Managed[openFunction] = (s, L) =>
        {
            LuaManagedModules.LoadedTable(L, name);
            lua_settop(L, -2);
            install(s);
            LuaManagedModules.LoadedTable(L, name);
            return 1;
        };
    }

    private static readonly Dictionary<string, nint> Resolved = new(StringComparer.Ordinal);

    /// <summary>Module name of an open function: luaopen_socket_core → "socket.core".</summary>
    public static string ModuleName(string openFunction) =>
        (openFunction.StartsWith("luaopen_", StringComparison.Ordinal) ? openFunction[8..] : openFunction).Replace('_', '.');

    /// <summary>True for the modules implemented by this layer.</summary>
    public static bool IsManaged(string openFunction) => Managed.ContainsKey(openFunction);

    internal static LuaCallback? ManagedOpener(string openFunction) => Managed.GetValueOrDefault(openFunction);

    /// <summary>Address of a native open function; throws <see cref="LuaException"/> naming the files tried.</summary>
    public static nint Resolve(string openFunction)
    {
        lock (Resolved)
        {
            if (Resolved.TryGetValue(openFunction, out var f)) return f;
            f = LuaLibraryResolver.InterpreterExport(openFunction);
            var tried = new List<string>();
            if (f == 0)
            {
                foreach (var file in CandidateFiles(openFunction))
                {
                    foreach (var folder in LuaSettings.ModuleSearchPath)
                    {
                        var path = Path.Combine(folder, file);
                        tried.Add(path);
                        if (!File.Exists(path)) continue;
                        var handle = LuaLibraryResolver.LoadModule(path);
                        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, openFunction, out f)) break;
                    }
                    if (f != 0) break;
                }
            }
            if (f == 0) throw new LuaException($"native Lua module {openFunction} not found (tried {string.Join(", ", tried)}); install {ModulePackages()} or set {LuaSettings.ModulePathVariable}");
            return Resolved[openFunction] = f;
        }
    }

    /// <summary>The packages that provide the native modules; Lua 5.1 has no bit library of its own.</summary>
    private static string ModulePackages() =>
        LuaLibraryResolver.IsLuaJit ? "lua-cjson, lua-lpeg and lua-socket" : "lua-cjson, lua-lpeg, lua-socket and lua-bitop";

    /// <summary>luaopen_a_b → a/b.so, then a.so (cjson_safe lives in cjson.so).</summary>
    private static IEnumerable<string> CandidateFiles(string openFunction)
    {
        var ext = OperatingSystem.IsWindows() ? ".dll" : ".so";
        var parts = ModuleName(openFunction).Split('.');
        for (int n = parts.Length; n >= 1; n--)
            yield return string.Join('/', parts.Take(n)) + ext;
    }
}
