/*
 * Runs Lua chunks against the pb module and compares the string each one returns, to pin how enum
 * names resolve, when decode hooks fire and which tables and metatables supply defaults. A row of
 * Cases pairs a chunk with its expected text; the theory puts PbLua.Helpers in front and passes
 * the whole to _pb.Run. Byte strings in the rows are raw wire data, where a one-byte tag is the
 * field number times 8 plus the wire type. A chunk that switches an option on switches it back
 * before it returns.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>Enum aliases, defaults and hooks; the cached defaults tables, default metatables and container metatables.</summary>
public sealed class PbRuleEnumDefaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for every case, so PbLua.Rules() runs again each
    /// time and Dispose ends it. Chunks leave hooks and replaced defaults tables behind, so rows
    /// sharing one instance could come to depend on their order.
    /// </summary>
    private readonly PbLua _pb = PbLua.Rules();

    /// <summary>
    /// '\80\1' is field 10 as a varint (10 * 8 + 0) with value 1, read as FIRST although ONE has
    /// the same number. In the hook row c (field 4) gives Ty, then Ph once its message is complete;
    /// ty (field 9) gives the second Ty, and Pe comes last. A hook that returns nothing keeps the
    /// value, so WORK stays. pb.defaults with a second argument returns the table it replaces;
    /// after nil the next call builds a new one under the current options, hence co is 1.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // B12: for a shared number the name declared last wins
        { "return list(pb.decode('Pe', '\\80\\1').al, pb.enum('Al', 1), pb.enum('Al', 'ONE'))", "FIRST FIRST 1" },
        { "local t = {} for name, number in pb.fields('Al') do t[#t + 1] = name .. number end return table.concat(t, ',')", "ZERO0,FIRST1" },
        // B13: a proto3 enum without a value 0 defaults to 0
        { "return list(pb.decode('p3.P3', '').t, pb.defaults('p3.P3').t, (pb.unpack('p3.P3', '')))", "0 0 0" },
        // B14: decode hooks for enums too, inner ones first
        { """
          local order = {}
          pb.hook('Ty', function(v) order[#order + 1] = 'Ty' if v == 'HOME' then return 'home' end end)
          pb.hook('Ph', function(t) order[#order + 1] = 'Ph' end)
          pb.hook('Pe', function(t) order[#order + 1] = 'Pe' end)
          pb.option('enable_hooks')
          local t = pb.decode('Pe', pb.encode('Pe', { c = { { type = 'HOME' } }, ty = 'WORK' }))
          pb.option('disable_hooks')
          return list(table.concat(order, ','), t.c[1].type, t.ty)
          """, "Ty,Ph,Ty,Pe home WORK" },
        { "pb.option('enum_as_value') pb.hook('Ty', function(v) return v * 10 end) pb.option('enable_hooks') local r = pb.decode('Pe', '\\72\\2').ty pb.option('disable_hooks') pb.option('enum_as_name') return list(r)", "20" },
        // B16: one cached defaults table per type, its own __index
        { "return show(pb.defaults('D2'))", "{__index=self,co=WHITE,n=7,yes=true}" },
        { "return show(pb.defaults('p3.P3'))", "{__index=self,n=0,s=,t=0}" },
        { "return list(pb.defaults('D2') == pb.defaults('D2'), pb.defaults('D2').__index == pb.defaults('D2'))", "true true" },
        { "pb.option('use_default_metatable') local t = pb.decode('D2', '') pb.option('auto_default_values') return list(getmetatable(t) == pb.defaults('D2'), t.n, rawget(t, 'n'))", "true 7 nil" },
        { "local a = pb.defaults('D2') local old = pb.defaults('D2', nil) pb.option('enum_as_value') local b = pb.defaults('D2') pb.option('enum_as_name') return list(old == a, b ~= a, b.co)", "true true 1" },
        { "local mine, built = {}, pb.defaults('D2') local old = pb.defaults('D2', mine) return list(pb.defaults('D2') == mine, old == built)", "true true" },
        // B17: proto3 repeated fields present under use_default_metatable; absent messages filled recursively
        { "pb.option('use_default_metatable') local t = pb.decode('p3.P3', '') pb.option('auto_default_values') return list(show(rawget(t, 'list')), show(rawget(t, 'm')))", "{} {}" },
        { "pb.option('decode_default_message') local t = pb.decode('N1', '') pb.option('no_decode_default_message') return show(t)", "{nest={nest={nest={}}}}" },
        { "return show(pb.decode('N1', ''))", "{}" },
        // B18: container metatables
        { "local mt = pb.defaults('*array') local t = pb.decode('Pe', pb.encode('Pe', { pk = { 1 } })) pb.defaults('*array', nil) return list(getmetatable(t.pk) == mt, mt.__index == mt)", "true true" },
        { "local mt = pb.defaults('*arr') local t = pb.decode('p3.P3', '') pb.defaults('*a', nil) return list(getmetatable(t.list) == mt)", "true" },
        { "local mt = pb.defaults('*Map') local t = pb.decode('MapOnly', '\\10\\0') pb.defaults('*m', nil) local u = pb.decode('MapOnly', '\\10\\0') return list(getmetatable(t.m) == mt, getmetatable(u.m))", "true nil" },
        { "local a = {} local none = pb.defaults('*array', a) local b = {} local old = pb.defaults('*array', b) local t = pb.decode('Pe', '\\40\\1') pb.defaults('*array', nil) return list(none, old == a, getmetatable(t.pk) == b)", "nil true true" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Enums_and_defaults_behave_as_scripts_expect(string chunk, string expected) => Assert.Equal(expected, _pb.Run(PbLua.Helpers + chunk));

    /// <summary>
    /// Names such as '*a', '*arr' and '*Map' are accepted in the rows above, so the letter after
    /// the star decides. An x fits neither kind and gets the same text as an unknown type.
    /// </summary>
    [Fact]
    public void A_container_metatable_name_must_start_with_a_or_m() =>
        Assert.Contains("bad argument #1 to 'defaults' (type not found)", _pb.Error("pb.defaults('*x')"));

    public void Dispose() => _pb.Dispose();
}
