/*
 * Checks that the native modules can be opened and used from Lua. The theory runs each chunk in a
 * fresh state with the native modules already open. The other tests start without them and call
 * OpenLibrary by hand, to look at what it leaves on the stack, how a module registered from C# is
 * found, and how an unknown name fails.
 */
namespace Finora.Lua.Tests;

public class NativeModuleTests
{
    /// <summary>
    /// bit.band keeps the bits set in both values, 0x00F0 or 240. The gsub case turns abc into
    /// axxc, and # then gives its length, 4.
    /// </summary>
    [Theory]
    [InlineData("cjson round trip", "local cjson = require('cjson') local t = cjson.decode(cjson.encode({a = 1, b = {true, 'x'}})) return t.a .. tostring(t.b[1]) .. t.b[2]", "1truex")]
    [InlineData("cjson is in package.loaded", "return package.loaded['cjson'] == require('cjson')", true)]
    [InlineData("cjson.safe returns nil and an error on bad input", "local safe = require('cjson.safe') local v, err = safe.decode('{bad') return tostring(v) .. '|' .. tostring(err ~= nil)", "nil|true")]
    [InlineData("lpeg pattern", "local digits = lpeg.C(lpeg.R('09')^1) return lpeg.match(lpeg.P('id=') * digits, 'id=4711;')", "4711")]
    [InlineData("socket.gettime", "local t = require('socket.core').gettime() return type(t) == 'number' and t > 1e9", true)]
    [InlineData("bit.band", "return bit.band(0xF0F0, 0x0FF0)", 240.0)]
    [InlineData("bit.lshift", "return bit.lshift(1, 10)", 1024.0)]
    [InlineData("pb carries a version", "return require('pb').version", "finora-pb 0.1")]
    [InlineData("sproto.core placeholder loads", "return type(require('sproto.core'))", "table")]
    [InlineData("protobuf.c placeholder loads", "return type(require('protobuf.c'))", "table")]
    [InlineData("setfenv", "local function f() return x end setfenv(f, {x = 42}) return f()", 42.0)]
    [InlineData("unpack", "local a, b, c = unpack({1, 2, 3}) return a + b + c", 6.0)]
    [InlineData("5.1 string.gsub and # on strings", "return (#('abc'):gsub('b', 'xx'))", 4.0)]
    public void Modules_and_language_features_work_from_Lua(string _, string chunk, object expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Eval(chunk));
    }

    [Fact]
    public void Opening_a_library_leaves_its_module_table_on_the_stack()
    {
        using var t = new LuaTestState(openModules: false);
        t.Lua.LuaSetTop(0);
        t.Lua.OpenLibrary("luaopen_lpeg");
        Assert.Equal(1, t.Lua.LuaGetTop());
        // _LOADED in the registry is the table that package.loaded shows. OpenLibrary then puts
        // the cjson table above it, so index -2 is _LOADED, and setting the field there lets
        // require find the module without a search.
        t.Lua.LuaGetField(Interop.LuaNative.LUA_REGISTRYINDEX, "_LOADED");
        t.Lua.OpenLibrary("luaopen_cjson");
        t.Lua.LuaSetField(-2, "cjson");
        t.Lua.LuaSetTop(0);
        // The conditional maps the type function to the expected word and anything else to
        // missing, so the assertion holds only if encode is a function.
        Assert.Equal("table", t.Eval("return type(require('cjson').encode)") is "function" ? "table" : "missing");
    }

    [Fact]
    public void A_module_registered_in_csharp_is_what_require_finds_on_states_opened_later()
    {
        // The callback indexes package.loaded['finora.registered'], so that entry must already
        // exist when OpenLibrary runs it.
        LuaNativeModules.RegisterManaged("luaopen_finora_registered", state => state.DoString("package.loaded['finora.registered'].answer = 42"));
        using var t = new LuaTestState(openModules: false);
        t.Lua.OpenLibrary("luaopen_finora_registered");
        t.Lua.LuaSetTop(0);
        Assert.Equal(42.0, t.Eval("return require('finora.registered').answer"));
    }

    [Fact]
    public void A_missing_open_function_fails_with_a_clear_error()
    {
        using var t = new LuaTestState(openModules: false);
        var e = Assert.Throws<LuaException>(() => t.Lua.OpenLibrary("luaopen_nosuchmodule"));
        Assert.Contains("luaopen_nosuchmodule not found", e.Message);
    }
}
