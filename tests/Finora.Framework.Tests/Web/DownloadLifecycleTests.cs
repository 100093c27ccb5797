/*
 * Starts three-part downloads and web requests from Lua and checks what becomes of them when the
 * engine quits or the Lua state restarts. StartHeld freezes a transfer midway with a server fault,
 * the test then ends the Lua side, and AssertStoppedQuietly checks the log and the files left on
 * disk. Until steps the engine frame by frame while the transfers run. The dev server is shared by
 * the tests of the class, so Dispose has to take back the faults and close a download that is
 * still registered.
 */
using System.Diagnostics;
using Finora.Engine;
using Finora.Framework.Tests.Lua;
using Pelo;
using Object = Finora.Engine.Core.Object;

namespace Finora.Framework.Tests.Web;

/// <summary>Transfers that a Lua script started, over a quit and over a restart of the Lua state.</summary>
[Collection(EngineWorld.Name)]
public sealed class DownloadLifecycleTests : IClassFixture<DevServerFixture>, IDisposable
{
    /// <summary>
    /// Three parts of 300,000 bytes are 100,000 each, so a hold at 40,000 leaves 60,000 bytes of
    /// every part for the resume.
    /// </summary>
    private const int Length = 300_000;
    private const int Held = 40_000;

    private readonly DevServerFixture _dev;
    private readonly LuaWorld _world = new("function Main() end\n");
    private readonly DownLoadManager _manager = DownLoadManager.Instance;
    private readonly byte[] _content;
    private readonly string _path;
    private readonly string _url;
    private readonly string _save;

    public DownloadLifecycleTests(DevServerFixture dev)
    {
        _dev = dev;
        _content = DevServerFixture.Pattern(Length, seed: 11);
        (_path, _url) = _dev.AddFile(_content);
        _save = Path.Combine(_world.Box.Root, "downloads", "pack.bin");
        _world.Boot();
    }

    public void Dispose()
    {
        _dev.Server.Faults.Clear();
        // A test that failed early may leave its download registered under this URL; it is closed
        // while the Lua world still exists.
        if (_manager.downLoad.TryGetValue(_url, out var left)) _manager.CloseDL(left);
        _world.Dispose();
    }

    private object? Eval(string chunk) => _world.Manager.lua!.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    // Starts the download from Lua with three parts; each part's answer stops after Held bytes until the faults clear.
    private HttpDownLoader StartHeld()
    {
        _dev.Server.Faults.HoldAfter(_path, Held);
        _world.Manager.lua!.DoString($$"""
            seen = {}
            Pelo.DownLoadManager.Instance:CreateDownLoad({
                url = "{{_url}}", savePath = "{{_save}}", threadCount = 3,
                pressFunc = function(p) seen[#seen + 1] = p end,
            })
            """);
        var downloader = _manager.downLoad[_url];
        // Waiting for exactly Held bytes in part files 0 to 2 makes the stop hit a transfer in
        // mid-body and gives the later length checks a fixed number. Each pass makes a new
        // FileInfo because an instance caches the length it has read.
        Until(() => Enumerable.Range(0, 3).All(i => new FileInfo(PartRange.PartFile(_save, i)) is { Exists: true, Length: Held }));
        return downloader;
    }

    /// <summary>
    /// Steps frames until the condition holds. The short sleep leaves time for network work between
    /// frames, and a condition that stays false fails after 20 seconds instead of hanging the run.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the download never got there");
            _world.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The cause is matched inside the full log text, and exactly one such message may exist. The
    /// part files must still have the held length, and the info file must be there for a resume to
    /// read.
    /// </summary>
    private void AssertStoppedQuietly(HttpDownLoader downloader, string cause)
    {
        Assert.True(downloader.IsDestroyed);
        Assert.False(_manager.downLoad.ContainsKey(_url));
        Assert.Single(_world.Box.Log.Messages, m => m == $"download stopped by {cause}, parts kept for the resume: {_url}");
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type != LogType.Log && (e.Message.Contains("download") || e.Message.Contains("Exception")));
        Assert.True(File.Exists(PartRange.InfoFile(_save)));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Held, new FileInfo(PartRange.PartFile(_save, i)).Length));
    }

    [Fact]
    public void A_quit_stops_a_running_download_with_one_info_line_and_keeps_its_parts()
    {
        var downloader = StartHeld();

        _world.Host.Quit();
        _world.Host.Step(3);

        AssertStoppedQuietly(downloader, "the quit");
    }

    [Fact]
    public void A_restart_stops_the_old_states_download_and_the_new_state_resumes_the_same_request_to_its_final_callback()
    {
        var downloader = StartHeld();

        Eval("Pelo.Util.ReStartLuaState()");
        _world.Host.Step(6);
        // The server still holds its answers during these extra frames, so late errors from the
        // old state have time to reach the log.
        _world.Host.Step(30);

        AssertStoppedQuietly(downloader, "the close of its Lua state");
        Assert.True(Object.IsNull(downloader));

        _dev.Server.Faults.Clear();
        // With the first run's requests forgotten, the range check below sees what the resume
        // asked for and nothing older.
        _dev.Server.Requests.Clear();
        _world.Manager.lua!.DoString($$"""
            seen = {}
            Pelo.DownLoadManager.Instance:CreateDownLoad({
                url = "{{_url}}", savePath = "{{_save}}", threadCount = 3,
                pressFunc = function(p) seen[#seen + 1] = p end,
            })
            """);
        // Lua numbers arrive as doubles, hence 1.0; this is the callback of the new state, as the
        // chunk above replaced the seen table.
        Until(() => Eval("return seen[#seen]") is 1.0);

        Assert.Equal(_content, File.ReadAllBytes(_save));
        // OfType drops the nulls of requests without a Range header. Both sides are sorted, so the
        // order in which parts connect does not matter: 40000-99999, 140000-199999 and
        // 240000-299999.
        var ranges = _dev.Server.Requests.For(_path).Select(r => r.Header("Range")).OfType<string>().Order();
        Assert.Equal(new[] { $"bytes={Held}-99999", $"bytes={100_000 + Held}-199999", $"bytes={200_000 + Held}-299999" }.Order(), ranges);
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_restart_stops_the_old_states_web_requests_and_a_csharp_request_still_gets_its_answer()
    {
        // The delay keeps the answers away long enough for the restart to happen with all three
        // requests in flight.
        _dev.Server.Faults.Delay(_path, TimeSpan.FromMilliseconds(300));
        _world.Manager.lua!.DoString($$"""
            UCWebRequest.Instance:DownloadFileDataBytes("{{_url}}", function(b) got = b end)
            UCWebRequest.Instance:Get("{{_url}}", function(r) code = r.responseCode end)
            """);
        byte[]? answered = null;
        UCWebRequest.Instance.DownloadFileDataBytes(_url, bytes => answered = bytes);
        Assert.Equal(3, UCWebRequest.Instance.InFlightCount);

        Eval("Pelo.Util.ReStartLuaState()");
        _world.Host.Step(6);
        Until(() => answered is not null); // the same delay: the old state's answers would be in by now

        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Equal(_content, answered);
        Assert.Equal(0, UCWebRequest.Instance.InFlightCount);
        // Two of the three requests carried Lua callbacks; the third has a C# callback and must
        // survive the restart.
        Assert.Contains("WebRequest: 2 request(s) stopped: their callbacks belong to a closed Lua state", _world.Box.Log.Messages);
    }
}
