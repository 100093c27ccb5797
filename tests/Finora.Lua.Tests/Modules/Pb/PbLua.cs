using Finora.Lua;
using Finora.Lua.Modules.Pb;

namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>A Lua state (LuaJIT, or PUC Lua 5.1 under FINORA_LUA_LIB) with <c>pb</c> installed and the test schemas loaded.</summary>
internal sealed class PbLua : IDisposable
{
    public LuaState Lua { get; } = new();

    public PbLua(bool load = true)
    {
        PbLuaModule.Install(Lua);
        if (!load) return;
        Lua["schema"] = PbTestSchemas.All();
        Assert.Equal(true, Run("return (pb.load(schema))"));
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    public object? Run(string chunk) => Lua.DoString(chunk) is { Length: > 0 } results ? results[0] : null;

    public object?[] RunAll(string chunk) => Lua.DoString(chunk);

    /// <summary>The message of the error a chunk raises (fails when it raises none).</summary>
    public string Error(string chunk)
    {
        var result = Lua.DoString($"return pcall(function() {chunk} end)");
        Assert.True(false.Equals(result[0]), "no error from: " + chunk);
        return (string)result[1]!;
    }

    /// <summary>Hex pairs of bytes, as pb.tohex writes them ("01 02 FF").</summary>
    public static string Hex(byte[] bytes) => string.Join(' ', bytes.Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    public void Dispose() => Lua.Dispose();
}
