/*
 * Checks the static helpers that Lua scripts call, mostly by running small chunks in a booted
 * world and inspecting what comes back, and in places by calling the C# method directly. The
 * constructor boots the world, Run executes a chunk on its Lua state and returns the results as an
 * array, and Dispose tears the world down. Some tests also touch process-wide state, such as the
 * search path list, the messenger and the Java class registry. The collection attribute keeps
 * xunit from running this class in parallel with others of the same collection.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.LuaApi;

/// <summary>The flat utility classes as scripts call them: values, digests, table files, search paths, scene shortcuts, quitting.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class UtilitySurfaceTests : IDisposable
{
    private readonly LuaWorld _world = new("function Main() end\n");

    /// <summary>
    /// Run dereferences the manager's lua without a check, so the world must be booted before a
    /// test body starts. xunit builds a new instance for each test case, so a chunk's globals do
    /// not carry over.
    /// </summary>
    public UtilitySurfaceTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    private object?[] Run(string chunk) => _world.Manager.lua!.DoString(chunk);

    /// <summary>
    /// Only the last underscore counts: "fish_12_345" gives "345", not "12_345". Without an
    /// underscore the whole text comes back, and a trailing one gives an empty string rather than
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("fish_12_345", "345")]
    [InlineData("fish", "fish")]
    [InlineData("fish_", "")]
    public void Uid_is_what_follows_the_last_underscore(string uid, string expected) =>
        Assert.Equal(expected, Run($"return Pelo.Util.Uid('{uid}')")[0]);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("363", "00411460f7c92d2124a67ea0f4cb5f85")] // a digest with leading zeros
    [InlineData("捕鱼", "73643bdabe5b0df8cbebd204da7a121a")]
    public void Md5_of_text_and_of_a_file_is_32_lower_case_digits(string text, string expected)
    {
        // The same text takes both routes, so the Chinese row also demands that md5 hashes the
        // very bytes that the file holds.
        var file = _world.Box.Write("digest.txt", text);
        Assert.Equal([expected, expected], Run($"return Pelo.Util.md5('{text}'), Pelo.Util.md5file('{file}')"));
    }

    [Fact]
    public void Md5file_of_a_missing_file_raises_its_own_text()
    {
        // pcall turns the raised error into false plus its message, so the test can read the text
        // instead of catching an exception from DoString.
        var result = Run("return pcall(Pelo.Util.md5file, '/nonexistent/finora/x')");
        Assert.Equal(false, result[0]);
        Assert.Contains("md5file() fail, error:", (string)result[1]!);
    }

    [Theory]
    // file text, columns, expected rows joined by "|" (fields by ",")
    [InlineData("a,b\r\n\r\nc,d\r\n", 2, "a,b|c,d")]
    [InlineData("a,b\r\nx\r\nc,d\r\n", 2, "a,b|c,d")] // a line of the wrong width leaves no empty row behind
    [InlineData("a;b,c\n", 3, "a,b,c")]
    [InlineData("", 2, "")]
    public void A_table_file_becomes_a_grid_of_the_lines_read(string text, int column, string expected)
    {
        var file = _world.Box.Write("table.txt", text);
        // Each character of ",;" is a separator, so "a;b,c" splits into three fields. An empty
        // file must give no row: one blank row of two columns would join to "," and fail.
        var grid = Util.ReadAssetTxtFile(file, column, ",;");
        var rows = Enumerable.Range(0, grid.GetLength(0)).Select(r => string.Join(",", Enumerable.Range(0, grid.GetLength(1)).Select(c => grid[r, c])));
        Assert.Equal(expected, string.Join("|", rows));
    }

    [Fact]
    public void A_table_file_read_from_lua_and_a_missing_one()
    {
        var file = _world.Box.Write("table.txt", "a,b\r\nc,d\r\n");
        // Both indexes count from zero, row first: (1, 1) is "d" and (0, 0) is "a".
        Assert.Equal(["d", "a"], Run($"local t = Pelo.Util.ReadAssetTxtFile('{file}', 2, ','); return ExtendTools.GetTwoArray(t, 1, 1), ExtendTools.GetTwoArray(t, 0, 0)"));
        // A missing file must not raise here, since this call has no pcall around it; the only
        // sign is the logged message.
        Run("Pelo.Util.ReadAssetTxtFile('/nonexistent/t.txt', 2, ',')");
        Assert.Contains("ReadAssetTxtFile 没有找到文件:/nonexistent/t.txt", _world.Box.Log.Messages);
    }

    /// <summary>
    /// 5 is binary 101, so bit 2 is set and bit 1 is clear. Index 32 wraps to bit 0, which is set
    /// in 1, and -2147483648 has just bit 31 set, so the sign bit must be readable too.
    /// </summary>
    [Theory]
    [InlineData(5, 2, true)]
    [InlineData(5, 1, false)]
    [InlineData(1, 32, true)]
    [InlineData(-2147483648, 31, true)]
    public void Bits_are_taken_modulo_32(int value, int index, bool expected) =>
        Assert.Equal(expected, Run($"return ExtendTools.GetBitValue({value}, {index})")[0]);

    [Fact]
    public void A_search_path_with_backslashes_is_added_once_with_slashes_and_the_pattern()
    {
        // The loader is a shared instance whose list may already hold entries, so the counts are
        // compared with this starting value.
        var before = Finora.Lua.LuaFileLoader.Instance.SearchPaths.Count;
        // The verbatim string hands Lua a doubled backslash, which Lua reads as a single one. Both
        // spellings must come down to the same entry, so the second call adds nothing.
        Run(@"ExtendTools.AddSearchPath('/tmp\\finora\\scripts', true); ExtendTools.AddSearchPath('/tmp/finora/scripts/', false)");
        Assert.Equal("/tmp/finora/scripts/?.lua", Finora.Lua.LuaFileLoader.Instance.SearchPaths[0]);
        Assert.Equal(before + 1, Finora.Lua.LuaFileLoader.Instance.SearchPaths.Count);
        // The path is removed without its trailing slash or pattern, so removal has to normalise
        // it as adding does. It also leaves the shared list at its former length.
        Run("ExtendTools.RemoveSeachPath('/tmp/finora/scripts')");
        Assert.Equal(before, Finora.Lua.LuaFileLoader.Instance.SearchPaths.Count);
        var refused = Run("return pcall(ExtendTools.AddSearchPath, 'relative/path', false)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("relative/path is not a full path", (string)refused[1]!);
    }

    [Fact]
    public void Hmac_sha256_and_its_argument_errors()
    {
        // RFC 4231 test case 2.
        Assert.Equal("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843", ExtendTools.HMACSHA256("Jefe", "what do ya want for nothing?"));
        // A secret of only white space is refused like an empty message; ParamName tells which
        // argument was at fault.
        Assert.Equal("secret", Assert.Throws<ArgumentException>(() => ExtendTools.HMACSHA256(" ", "m")).ParamName);
        Assert.Equal("message", Assert.Throws<ArgumentException>(() => ExtendTools.HMACSHA256("k", "")).ParamName);
    }

    /// <summary>
    /// The doubles nearest to 1.005 and 2.675 lie slightly below those decimals, so they round
    /// down. 0.125 is exact in binary and thus a true tie, which goes to the even digit: 0.12.
    /// </summary>
    [Theory]
    [InlineData(1.005, 1.0)]
    [InlineData(2.675, 2.67)]
    [InlineData(0.125, 0.12)]
    [InlineData(-1.5, -1.5)]
    public void Float_rounds_to_two_places_halves_to_even(double value, double expected) =>
        Assert.Equal((float)expected, Util.Float(value));

    [Fact]
    public void Values_time_and_random_ranges()
    {
        // Whole-number arguments exclude the upper bound, so Random(3, 5) may give only 3 or 4,
        // while the fractional range tolerates both ends. 8589934592 is 2 to the power 33, which
        // would be lost if Long passed through 32 bits.
        var result = Run("""
            local ints, floats = true, true
            for i = 1, 200 do
                local n = Pelo.Util.Random(3, 5)
                if n ~= 3 and n ~= 4 then ints = false end
                local f = Pelo.Util.Random(0.5, 0.75)
                if f < 0.5 or f > 0.75 then floats = false end
            end
            return Pelo.Util.Int(7.0), Pelo.Util.Long(8589934592), ints, floats, Pelo.Util.GetTime()
            """);
        Assert.Equal(7.0, result[0]);
        Assert.Equal(8589934592.0, result[1]);
        Assert.Equal(true, result[2]);
        Assert.Equal(true, result[3]);
        // GetTime must count milliseconds since the Unix epoch in UTC; a value in seconds or in
        // local time with an offset falls outside this one-minute window.
        Assert.InRange((double)result[4]!, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void Scene_shortcuts_find_children_and_peers_and_clear_children()
    {
        // Root holds A and C, and A holds B. Child follows a slash-separated path downwards,
        // whereas Peer starts from A and looks among the children of A's parent.
        var result = Run("""
            local root = GameObject("Root")
            local a = GameObject("A"); a.transform:SetParent(root.transform, false)
            local b = GameObject("B"); b.transform:SetParent(a.transform, false)
            local c = GameObject("C"); c.transform:SetParent(root.transform, false)
            local found = Pelo.Util.Child(root, "A/B")
            local peer = Pelo.Util.Peer(a.transform, "C")
            local missing = Pelo.Util.Child(root, "Nope")
            Pelo.Util.ClearChild(root.transform)
            return found == b, peer == c, missing == nil
            """);
        Assert.Equal([true, true, true], result);
        // The children are counted only after one frame, so ClearChild need not remove them at
        // once. Root itself must survive, or Find would return null.
        _world.Host.Step(1, 1f / 60f);
        Assert.Equal(0, GameObject.Find("Root")!.transform.childCount);
    }

    [Fact]
    public void Set_position_with_nan_keeps_that_component()
    {
        // 0/0 is NaN in Lua and means "leave this component": from (1, 2, 3) only y changes,
        // giving (1, 5, 3).
        var result = Run("""
            local go = GameObject("P")
            go.transform.position = Vector3(1, 2, 3)
            ExtendTools.SetPosition(go, 0/0, 5, 0/0)
            local p = go.transform.position
            ExtendTools.SetLocalPosition(go.transform, Vector3(7, 8, 9))
            local l = go.transform.localPosition
            return p.x, p.y, p.z, l.x
            """);
        Assert.Equal([1.0, 5.0, 3.0, 7.0], result);
    }

    [Fact]
    public void Emit_msg_needs_no_listener_and_reaches_one()
    {
        string? heard = null;
        Action<string> listener = d => heard = d;
        Messenger<string>.AddListener("UtilitySurfaceTests", listener);
        try
        {
            Run("Pelo.Util.EmitMsg('NobodyListens'); Pelo.Util.EmitMsg('NobodyListens', 'x'); Pelo.Util.EmitMsg('UtilitySurfaceTests', 'hello')");
        }
        finally
        {
            // The messenger is static, so a listener left behind would outlive this test. Removal
            // gets the same delegate instance that was added.
            Messenger<string>.RemoveListener("UtilitySurfaceTests", listener);
        }
        Assert.Equal("hello", heard);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, false, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false)]
    [InlineData(RuntimePlatform.Android, true, true)]
    public void Quit_asks_the_activity_to_exit_only_on_android(RuntimePlatform platform, bool quits, bool exitGameCalled)
    {
        Application.platform = platform;
        var exitGame = false;
        var activityClass = new JavaClassDefinition("com.example.Activity").Method("exitGame", (_, _) => { exitGame = true; return null; });
        var activity = new AndroidJavaObject(activityClass, new object());
        JavaVm.Register(new JavaClassDefinition(AndroidPlatform.PlayerClass).StaticField("currentActivity", () => activity));
        try
        {
            Run("ExtendTools.Quit()");
            Assert.Equal(quits, Application.IsQuitRequested);
            Assert.Equal(exitGameCalled, exitGame);
            // A Java call that fails with a logged error instead of an exception is caught here.
            Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type == LogType.Error);
        }
        finally
        {
            // Removes the bridge object, if there is one, and the registered Java classes, so that
            // the next platform row starts without them.
            var bridge = GameObject.Find(AndroidPlatform.ObjectName);
            if (bridge != null) Finora.Engine.Core.Object.DestroyImmediate(bridge);
            JavaVm.Reset();
        }
    }
}
