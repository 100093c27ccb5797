namespace Finora.Lua.Tests;

/// <summary>
/// coroutine.resume and coroutine.wrap on both interpreters: values pass through as the stock functions pass
/// them, and coroutines resumed inside each other end in "C stack overflow" at a depth of about 200
/// (on LuaJIT the host's limit; without it each level took machine stack until the process died).
/// </summary>
public class CoroutineNestingTests
{
    public static TheoryData<string, string> Cases => new()
    {
        { "local f = coroutine.wrap(function(a, b) local c = coroutine.yield(a + b) return c * 2, 'done' end) "
            + "local x = f(1, 2) local y, z = f(5) return x .. ' ' .. y .. ' ' .. z", "3 10 done" },
        { "return select('#', coroutine.wrap(function() return nil, nil, 3 end)())", "3" },
        { "local co = coroutine.create(function(a) local b = coroutine.yield(a) return b end) "
            + "local _, x = coroutine.resume(co, 'in') local _, y = coroutine.resume(co, 'out') "
            + "return x .. ' ' .. y .. ' ' .. coroutine.status(co) .. ' ' .. tostring(coroutine.resume(co))", "in out dead false" },
        { "local ok, e = pcall(coroutine.wrap(function() error('boom', 0) end)) return tostring(ok) .. ' ' .. e", "false boom" },
        { "local f = coroutine.wrap(function() end) f() local ok, e = pcall(f) return tostring(ok) .. ' ' .. tostring(e:find('cannot resume dead coroutine', 1, true) ~= nil)", "false true" },
        { "local function down(n) if n == 0 then return 0 end return coroutine.wrap(down)(n - 1) + 1 end return down(150)", "150" },
        { "local n = 0 local function down() n = n + 1 return coroutine.wrap(down)() end "
            + "local ok, e = pcall(down) return tostring(ok) .. ' ' .. tostring(e:find('C stack overflow', 1, true) ~= nil) .. ' ' .. tostring(n >= 150 and n <= 250)", "false true true" },
        { "local n = 0 local function down() n = n + 1 local ok, e = coroutine.resume(coroutine.create(down)) if not ok then error(e, 0) end end "
            + "local ok, e = pcall(down) return tostring(ok) .. ' ' .. e .. ' ' .. tostring(n >= 150 and n <= 250)", "false C stack overflow true" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Coroutines_behave_alike_on_both_interpreters(string chunk, string expected)
    {
        using var t = new LuaTestState(openModules: false);
        Assert.Equal(expected, t.Eval(chunk)?.ToString());
        // The state goes on: the depth count is back at zero.
        Assert.Equal("150", t.Eval("local function down(n) if n == 0 then return 0 end return coroutine.wrap(down)(n - 1) + 1 end return down(150)")?.ToString());
    }
}
