/*
 * Queries the loaded schema through pb.type, pb.field, pb.enum, pb.fields and pb.typefmt, and
 * compares the values joined into one string. Some rows first remove a type or a field with
 * pb.clear and then look again, or decode data that still holds the field. Unknown names must give
 * no result and raise no error.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>Look-ups: unknown types give nothing, one field can be cleared, pb.field's results, pb.typefmt in every direction.</summary>
public sealed class PbRuleLookupTests : IDisposable
{
    /// <summary>
    /// Rows change the schema: one clears age from Pe and the next expects age to be there. That
    /// works because xUnit creates this class, and so calls PbLua.Rules(), anew for each case.
    /// </summary>
    private readonly PbLua _pb = PbLua.Rules();

    /// <summary>
    /// An empty expected text means the call returned no values, as list prints a nil as 'nil'.
    /// With age cleared, '\16\5' (field 2, value 5) is skipped as unknown and the name after it is
    /// still read. typefmt turns a letter into a type name and a type or wire name into a letter,
    /// with '!' where there is none.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // B7: unknown types answer nothing; clearing one field
        { "return list(pb.type('Nope'))", "" },
        { "return list(pb.field('Nope', 'x'))", "" },
        { "return list(pb.enum('Nope', 1))", "" },
        { "local n = 0 for _ in pb.fields('Nope') do n = n + 1 end return list(n)", "0" },
        { "pb.clear('Nope') return list(pb.type('Pe'))", ".Pe Pe message" },
        { "pb.clear('Pe', 'age') return list(pb.type('Pe'), pb.field('Pe', 'age'))", ".Pe" },
        { "pb.clear('Pe', 1) return list(pb.field('Pe', 'name'), pb.field('Pe', 'age'))", "nil age 2 int32 nil optional" },
        { "pb.clear('Pe', 'age') return show(pb.decode('Pe', '\\16\\5\\10\\1x'))", "{name=x}" },
        { "return list(pb.field('Pe', 'c'))", "c 4 .Ph nil repeated" },
        { "return list(pb.field('Pe', 'pk'))", "pk 5 int64 nil packed" },
        { "return list(pb.field('D2', 'n'))", "n 3 int32 7 optional" },
        { "return list(pb.field('Tu', 'tu'))", "tu 1 <unknown> nil optional" },
        { "return list(pb.field('Co', 'WHITE'))", "WHITE 1 .Co nil optional" },
        { "return list(pb.field('Co', 0))", "BLACK 0 .Co nil optional" },
        { "return list(pb.type('Pe.MEntry'))", ".Pe.MEntry MEntry map" },
        { "return list(pb.enum('Pe', 1))", "" },
        // B22: typefmt
        { "local t = {} for c in ('FfIUiXxbtgSsuvyYjJ'):gmatch('.') do t[#t + 1] = pb.typefmt(c) end return table.concat(t, ',')",
          "double,float,int64,uint64,int32,fixed64,fixed32,bool,string,group,message,bytes,uint32,enum,sfixed32,sfixed64,sint32,sint64" },
        { "local t = {} for _, n in ipairs({ 'double', 'string', 'enum', 'group', 'message', 'bytes', 'sint64' }) do t[#t + 1] = pb.typefmt(n) end return table.concat(t, ',')", "F,t,v,g,!,s,J" },
        { "local t = {} for _, n in ipairs({ 'varint', '64bit', 'bytes', '32bit', 'gstart', 'gend' }) do t[#t + 1] = pb.typefmt(n) end return table.concat(t, ',')", "v,q,s,d,!,!" },
        { "return list(pb.typefmt('.Pe'), pb.typefmt('.Co'), pb.typefmt('Pe'), pb.typefmt('whatever'), pb.typefmt('Q'), select('#', pb.typefmt('x')))", "message message ! ! ! 2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Look_ups_answer_as_scripts_expect(string chunk, string expected) => Assert.Equal(expected, _pb.Run(PbLua.Helpers + chunk));

    public void Dispose() => _pb.Dispose();
}
