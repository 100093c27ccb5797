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

    /// <summary>A state with the schemas of the module's exact behaviours (<see cref="PbRuleSchemas"/>) loaded.</summary>
    public static PbLua Rules()
    {
        var pb = new PbLua(load: false);
        pb.Lua["schema"] = PbRuleSchemas.All();
        pb.Lua["haunt"] = PbTestSchemas.Set(PbRuleSchemas.Haunt());
        pb.Lua["ghost"] = PbTestSchemas.Set(PbRuleSchemas.Ghost());
        Assert.Equal(true, pb.Run("return (pb.load(schema))"));
        return pb;
    }

    /// <summary>
    /// Lua helpers for table tests: <c>list(...)</c> joins every value with tostring; <c>show(v)</c> renders a
    /// table with sorted keys (a value that is the table itself, like a defaults table's __index, shows as "self").
    /// </summary>
    public const string Helpers = """
        local function show(v)
          if type(v) ~= 'table' then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. (v[k] == v and 'self' or show(v[k])) end
          return '{' .. table.concat(parts, ',') .. '}'
        end
        local function list(...) local t = { n = select('#', ...), ... } for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ' ') end

        """;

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
