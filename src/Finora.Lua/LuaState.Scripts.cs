using Finora.Engine;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

public sealed unsafe partial class LuaState
{
    private void InstallLoader()
    {
        var l = L;
        int top = lua_gettop(l);
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        PushAscii(l, "loadfile");
        LuaCallbacks.Push(this, l, static (s, l) => s.LoadFileFunction(l), "loadfile");
        lua_rawset(l, -3);
        lua_settop(l, top);
        // package.loaders[2] asks the script loader first, then package.path (loader.lua).
        SetCoreFunction("searchModule", static (s, l) => s.SearchModule(l));
        PushCore(l);
        RunBootstrap("loader.lua", 1, 0);
    }

    private int SearchModule(lua_State l)
    {
        var name = ReadString(l, 1) ?? "";
        var fileName = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name.Replace('.', '/');
        var loader = LuaFileLoader.Instance;
        var bytes = loader.ReadFile(fileName);
        if (bytes is null)
        {
            lua_pushstring(l, loader.FindFileError(fileName) ?? $"\n\tno file '{fileName}'");
            return 1;
        }
        if (!LoadChunk(l, bytes, ChunkName(fileName), out var error, skipHashLine: true))
            return Error(l, $"error loading module '{name}':\n\t{error}");
        return 1;
    }

    /// <summary>
    /// loadfile as the stock one: the file of exactly the name given, standard input without one.
    /// A name ending in ".lua" is a script the script loader serves (its folders, bundles, embedded
    /// scripts) before the file system is asked; any other name is only the file at that path.
    /// </summary>
    private int LoadFileFunction(lua_State l)
    {
        int type = lua_type(l, 1);
        if (type == LUA_TNONE || type == LUA_TNIL) return LoadedOrFailed(l, ReadStandardInput(), "=stdin", "cannot read stdin");
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
            return Error(l, "bad argument #1 to 'loadfile' (string expected, got " + TypeName(type) + ")");
        var name = ReadString(l, 1)!;
        bool script = name.EndsWith(".lua", StringComparison.Ordinal);
        var bytes = (script ? LuaFileLoader.Instance.ReadFile(name) : null) ?? ReadExactFile(name);
        return LoadedOrFailed(l, bytes, "@" + name, script ? MissingFileMessage(name) : "cannot open " + name);
    }

    /// <summary>loadfile's results: the compiled chunk, or nil and the message.</summary>
    private static int LoadedOrFailed(lua_State l, byte[]? bytes, string chunkName, string missing)
    {
        string? error = missing;
        if (bytes is not null && LoadChunk(l, bytes, chunkName, out error, skipHashLine: true)) return 1;
        lua_pushnil(l);
        lua_pushstring(l, error);
        return 2;
    }

    private static byte[]? ReadExactFile(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static byte[]? ReadStandardInput()
    {
        try
        {
            using var input = Console.OpenStandardInput();
            using var memory = new MemoryStream();
            input.CopyTo(memory);
            return memory.ToArray();
        }
        catch (IOException) { return null; }
    }

    private static string MissingFileMessage(string name) => "cannot open " + name + (LuaFileLoader.Instance.FindFileError(name) ?? "");

    private static string ChunkName(string fileName) => "@" + (fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua");

    /// <summary>
    /// Compiles a chunk onto the stack; on failure pops the message into <paramref name="error"/>.
    /// Files (<paramref name="skipHashLine"/>) lose a first line starting with "#" (a "#!" line), as the
    /// stock file loader does; its line end stays, so line numbers are unchanged.
    /// </summary>
    private static bool LoadChunk(lua_State l, byte[] bytes, string chunkName, out string error, bool skipHashLine = false)
    {
        var name = CString(chunkName);
        int start = 0;
        if (skipHashLine && bytes.Length > 0 && bytes[0] == (byte)'#')
        {
            start = Array.IndexOf(bytes, (byte)'\n');
            if (start < 0) start = bytes.Length;
        }
        int status;
        byte dummy = 0;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
            status = luaL_loadbuffer(l, bytes.Length == start ? &dummy : b + start, (nuint)(bytes.Length - start), n);
        if (status == 0)
        {
            error = "";
            return true;
        }
        error = ReadString(l, -1) ?? "syntax error";
        lua_settop(l, -2);
        return false;
    }

    /// <summary>Runs a script file read through the script loader; returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfDisposed();
        var bytes = LuaFileLoader.Instance.ReadFile(fileName) ?? throw new LuaException(MissingFileMessage(fileName));
        return DoBuffer(bytes, ChunkName(fileName), skipHashLine: true);
    }

    /// <summary>Runs a chunk of Lua source; returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "=chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    private object?[] DoBuffer(byte[] bytes, string chunkName, bool skipHashLine = false)
    {
        ThrowIfDisposed();
        var l = CurrentL;
        int top = lua_gettop(l);
        if (!LoadChunk(l, bytes, chunkName, out var error, skipHashLine)) throw new LuaException(error);
        return CallPushed(l, top, null);
    }

    /// <summary>Runs <c>require(name)</c> and returns the module value.</summary>
    public object? Require(string name)
    {
        using var require = GetFunction("require", false) ?? throw new LuaException("require is missing");
        var r = require.Invoke(name);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>
    /// Rejects a path that is not rooted (text: path + " is not a full path"); otherwise turns
    /// backslashes into slashes, ensures one trailing slash, appends "?.lua" and adds the pattern
    /// to the end of the script loader's search list unless it is there already.
    /// </summary>
    public void AddSearchPath(string fullPath)
    {
        LuaFileLoader.Instance.AddSearchPath(SearchPattern(fullPath));
    }

    /// <summary>Removes a folder added with <see cref="AddSearchPath"/>.</summary>
    public void RemoveSearchPath(string fullPath) => LuaFileLoader.Instance.RemoveSearchPath(SearchPattern(fullPath));

    /// <summary>The search pattern of a folder, by the rules of <see cref="AddSearchPath"/>.</summary>
    public static string SearchPattern(string fullPath)
    {
        if (string.IsNullOrEmpty(fullPath) || !Path.IsPathRooted(fullPath))
            throw new LuaException(fullPath + " is not a full path");
        var path = fullPath.Replace('\\', '/').TrimEnd('/') + "/";
        return path + "?.lua";
    }

    /// <summary>Logs that a function looked up by name does not exist.</summary>
    internal static void LogMissingFunction(string name) => Debug.LogWarning("Lua function " + name + " does not exist");
}
