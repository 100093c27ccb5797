using Finora.Lua.Interop;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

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

public sealed unsafe partial class LuaState
{
    /// <summary>Runs a library's open function (e.g. "luaopen_cjson"); its module table is left on the stack.</summary>
    public void OpenLibrary(string openFunction)
    {
        ThrowIfDisposed();
        var l = L;
        int top = lua_gettop(l);
        if (LuaNativeModules.ManagedOpener(openFunction) is { } managed)
            LuaCallbacks.Push(this, l, managed, openFunction);
        else
            lua_pushcfunction(l, LuaNativeModules.Resolve(openFunction));
        var moduleName = LuaNativeModules.ModuleName(openFunction);
        lua_pushstring(l, moduleName);
        PCall(l, 1, 1, top);
        // As require would: package.loaded[name] = module, unless the module did that itself.
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            LuaGetField(LUA_REGISTRYINDEX, "_LOADED");
            lua_pushstring(l, moduleName);
            lua_rawget(l, -2);
            bool present = lua_type(l, -1) != LUA_TNIL;
            lua_settop(l, -2);
            if (!present)
            {
                lua_pushstring(l, moduleName);
                lua_pushvalue(l, -3);
                lua_rawset(l, -3);
            }
            lua_settop(l, -2);
        }
    }

    /// <summary>
    /// Opens the standard native libraries in their order, then cjson and cjson.safe into
    /// package.loaded, and restores the stack top.
    /// </summary>
    public void OpenNativeModules()
    {
        ThrowIfDisposed();
        int top = LuaGetTop();
        foreach (var f in LuaNativeModules.Standard) OpenLibrary(f);
        LuaGetField(LUA_REGISTRYINDEX, "_LOADED");
        OpenLibrary("luaopen_cjson");
        LuaSetField(-2, "cjson");
        OpenLibrary("luaopen_cjson_safe");
        LuaSetField(-2, "cjson.safe");
        LuaSetTop(top);
    }
}
