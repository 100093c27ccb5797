/*
 * Pins which C# overload a Lua call reaches when a member takes either text or bytes. Each case
 * computes the expected value by calling the overload directly from C#, then runs the Lua call and
 * compares the two.
 */
using System.Text;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Lua;

/// <summary>
/// The framework members with a text and a byte-array form in the same position: a plain string keeps
/// reaching the form it reached before, and AsText / AsBytes reach the other one.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public class StringFormSurfaceTests
{
    private const string Input = "fish and coins";

    /// <summary>
    /// For GetMD5Hash a string is a path, wrapped in AsText or not, and the file's content is
    /// hashed; AsBytes makes the argument itself the data.
    /// </summary>
    [Theory]
    [InlineData("Pelo.Helper.DecryptData(input, 'k')", "bytes")]
    [InlineData("Pelo.Helper.DecryptData(AsBytes(input), 'k')", "bytes")]
    [InlineData("Pelo.Helper.DecryptData(AsText(input), 'k')", "text")]
    [InlineData("Pelo.Helper.DecryptDataKey(input, 'key1')", "bytesKey")]
    [InlineData("Pelo.Helper.DecryptDataKey(AsText(input), 'key1')", "textKey")]
    [InlineData("Pelo.Vg_Tools.GetMD5Hash(path)", "file")]
    [InlineData("Pelo.Vg_Tools.GetMD5Hash(AsText(path))", "file")]
    [InlineData("Pelo.Vg_Tools.GetMD5Hash(AsBytes(input))", "data")]
    public void A_plain_string_keeps_its_form_and_the_wrappers_reach_the_other(string call, string form)
    {
        using var world = new LuaWorld("function Main() end");
        world.Boot();
        var lua = world.Manager.lua!;
        var path = world.Box.Write("data/hashed.txt", "file content");
        var bytes = Encoding.UTF8.GetBytes(Input);
        lua["input"] = Input;
        lua["path"] = path;
        // The static type of the argument picks the overload: the byte array or the string. The
        // last arm serves "data".
        lua["expected"] = form switch
        {
            "bytes" => Helper.DecryptData(bytes, "k"),
            "text" => Helper.DecryptData(Input, "k"),
            "bytesKey" => Helper.DecryptDataKey(bytes, "key1"),
            "textKey" => Helper.DecryptDataKey(Input, "key1"),
            "file" => Vg_Tools.GetMD5Hash(path),
            _ => Vg_Tools.GetMD5Hash(bytes),
        };

        // Comparing inside Lua sends both values through the same conversion, so the test need not
        // know how a result looks there.
        Assert.Equal(true, lua.DoString($"return {call} == expected")[0]);
    }
}
