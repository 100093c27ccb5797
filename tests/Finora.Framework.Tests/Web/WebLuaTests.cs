/*
 * Drives the download manager, the web requests and the multipart form classes through Lua chunks,
 * with a bare LuaState and a headless engine. A test runs a chunk whose callbacks store their
 * results in Lua globals, steps frames with StepUntil until those globals are set, and reads them
 * back with Eval. The globals are the only link between the callbacks and the assertions, so a
 * chunk must not declare them local. Where the wire format matters, the request recorded by the
 * dev server is checked too.
 */
using System.Diagnostics;
using Finora.Engine;
using Finora.Lua;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Pelo;

namespace Finora.Framework.Tests.Web;

/// <summary>The HTTP and download classes as the game's scripts use them.</summary>
[Collection(EngineWorld.Name)]
public sealed class WebLuaTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _dev;
    private readonly EngineHost _host = EngineWorld.NewHost();
    private readonly LuaState _lua = new();
    private readonly string _target = Directory.CreateTempSubdirectory("finora-lua-web-").FullName;

    public WebLuaTests(DevServerFixture dev)
    {
        _dev = dev;
        // The clips GetAudioClip hands over are bound with the engine's sound classes.
        _lua.Register([.. WebLuaClasses.All(), .. AudioLuaClasses.All(), .. UtilityLuaClasses.All()]);
        // The classes are registered before the state starts, so they are in place when the first
        // chunk runs.
        _lua.Start();
    }

    /// <summary>
    /// The Lua state goes first, while the engine host that its objects belong to is still alive.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
        Directory.Delete(_target, true);
    }

    /// <summary>
    /// Yields the first value the chunk returns. A chunk without a return and one that returns nil
    /// both give null, so a test that expects nil needs a second sign that the callback ran.
    /// </summary>
    private object? Eval(string chunk) => _lua.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// The condition must come out as a Lua boolean true: a string or number counts as true in Lua
    /// but would not end this loop. After 20 seconds the message names the condition that was not
    /// met.
    /// </summary>
    private void StepUntil(string luaCondition)
    {
        var clock = Stopwatch.StartNew();
        while (Eval("return " + luaCondition) is not true)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "Lua never saw: " + luaCondition);
            _host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_script_downloads_in_parts_and_sees_progress_then_one_final_1()
    {
        var content = DevServerFixture.Pattern(500_000);
        var (_, url) = _dev.AddFile(content);
        var save = Path.Combine(_target, "pack.bin");
        _lua.DoString($$"""
            seen = {}
            local dl = Pelo.DownLoadManager.Instance:CreateDownLoad({
                url = "{{url}}", savePath = "{{save}}", threadCount = 3,
                pressFunc = function(p) seen[#seen + 1] = p end,
            })
            count = Pelo.DownLoadManager.Instance.GetCount
            """);
        // The count was read in the same chunk that created the download, so no frame had run in
        // between.
        Assert.Equal(1.0, Eval("return count"));

        StepUntil("#seen > 0 and seen[#seen] == 1");
        // Extra frames give a second final call the chance to show up before the finals are
        // counted.
        _host.Step(3);

        Assert.Equal(content, File.ReadAllBytes(save));
        Assert.Equal(1.0, Eval("local n = 0 for _, v in ipairs(seen) do if v == 1 or v == -1 then n = n + 1 end end return n"));
        Assert.Equal(0.0, Eval("return Pelo.DownLoadManager.Instance.GetCount"));
    }

    [Fact]
    public void A_script_reads_text_posts_json_and_inspects_the_request_object()
    {
        var (path, url) = _dev.AddFile("鱼 ok"u8.ToArray());
        var upload = _dev.Server.UploadUrl(Guid.NewGuid().ToString("N"));
        var missing = _dev.Server.FileUrl("missing.txt");
        // Five requests run side by side. For the missing file the text callback gets nil, so
        // missingDone records that it was called; the Get callback copies what it needs from the
        // request object while it runs.
        _lua.DoString($$"""
            UCWebRequest.Instance:DownloadFileDataString("{{url}}", function(t) text = t end)
            UCWebRequest.Instance:DownloadFileDataString("{{missing}}", function(t) missingDone = true missingText = t end)
            UCWebRequest.Instance:PostJsonEa("{{upload}}", '{"n":1}', function(t) echoed = t end)
            UCWebRequest.Instance:Get("{{missing}}", function(r) code = r.responseCode body = r.downloadHandler.text httpError = r.isHttpError end)
            UCWebRequest.Instance:UploadByPut("{{upload}}", "raw", function(ok) put = ok end)
            """);

        StepUntil("text ~= nil and missingDone and echoed ~= nil and code ~= nil and put ~= nil");

        Assert.Equal("鱼 ok", Eval("return text"));
        Assert.Null(Eval("return missingText"));
        // The upload address answers with the body it was sent, so the echo shows the JSON arrived
        // unchanged.
        Assert.Equal("{\"n\":1}", Eval("return echoed"));
        Assert.Equal((404.0, true), ((double)Eval("return code")!, (bool)Eval("return httpError")!));
        Assert.Equal(true, Eval("return put"));
        Assert.NotNull(path);
    }

    [Fact]
    public void A_script_gets_an_audio_clip_with_the_default_or_a_stated_audio_type()
    {
        // A fixed file name instead of a random one, because the clip takes its name from it
        // without the extension. The sound has one channel and the four samples 1 to 4 at 22,050
        // Hz.
        var (_, url) = _dev.AddFile(UCWebRequestTests.Wav(22050, 1, 2, 3, 4), "coin.wav");
        _lua.DoString($$"""
            UCWebRequest.Instance:GetAudioClip("{{url}}", function(c) clip = c end)
            UCWebRequest.Instance:GetAudioClip("{{url}}", function(c) typed = c end, AudioType.WAV)
            UCWebRequest.Instance:GetAudioClip("{{url}}", function(c) wrong = c end, AudioType.OGGVORBIS)
            """);

        // The third request asks for the wrong type and leaves its global nil, so it cannot be
        // waited for; the frames after this give it time to prove otherwise.
        StepUntil("clip ~= nil and typed ~= nil");
        _host.Step(3);

        Assert.Equal("coin 1 4 22050", Eval("return clip.name .. ' ' .. clip.channels .. ' ' .. clip.samples .. ' ' .. clip.frequency"));
        // Four samples at 22,050 Hz last about 0.000181 seconds, compared to six decimals.
        Assert.Equal(4.0 / 22050, (double)Eval("return typed.length")!, 6);
        Assert.Equal((20.0, true), ((double)Eval("return AudioType.WAV")!, (bool)Eval("return wrong == nil")!));
    }

    [Fact]
    public void A_script_builds_a_form_list_and_posts_it_as_multipart_parts()
    {
        var name = Guid.NewGuid().ToString("N");
        var upload = _dev.Server.UploadUrl(name);
        // The three sections cover a text field, a file with all its details and bare bytes. Lua's
        // decimal escapes put in bytes such as 0, 128 and 255, which would be lost if the data
        // were treated as text or ended at a zero.
        _lua.DoString($$"""
            local form = ExtendTools.GetIMultipartFormSectionList()
            form:Add(MultipartFormDataSection("player", "渔夫"))
            form:Add(MultipartFormFileSection("shot", "\1\2\255", "shot.png", "image/png"))
            form:Add(MultipartFormFileSection("\0\128"))
            count = form.Count
            UCWebRequest.Instance:Post("{{upload}}", form, function(r) code = r.responseCode end)
            """);
        Assert.Equal(3.0, Eval("return count"));

        StepUntil("code ~= nil");

        Assert.Equal(200.0, Eval("return code"));
        // The random upload name makes this the one request recorded under its path.
        var seen = Assert.Single(_dev.Server.Requests.For("/upload/" + name));
        var parts = ReadParts(seen.Header("Content-Type")!, seen.Body);
        // The bare section gets the defaults: no field name, file.dat as its file name and a
        // general binary type. The hex strings compare the exact bytes, 0102FF and 0080.
        Assert.Equal(
        [
            // A Lua string is a byte string: the field's bytes go as they are, without a content type.
            ("form-data; name=\"player\"", null, Convert.ToHexString("渔夫"u8)),
            ("form-data; name=\"shot\"; filename=\"shot.png\"", "image/png", "0102FF"),
            ("form-data; filename=\"file.dat\"", "application/octet-stream", "0080"),
        ], parts.Select(p => (p.Disposition, p.ContentType, Convert.ToHexString(p.Body))));
    }

    /// <summary>Splits a multipart body with ASP.NET Core's reader, the way a server sees it.</summary>
    private static List<(string Disposition, string? ContentType, byte[] Body)> ReadParts(string contentType, byte[] body)
    {
        // A Content-Type header may quote the boundary, but the reader needs the plain text that
        // separates the parts in the body.
        var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(contentType).Boundary).Value!;
        var reader = new MultipartReader(boundary, new MemoryStream(body));
        var parts = new List<(string, string?, byte[])>();
        while (reader.ReadNextSectionAsync().GetAwaiter().GetResult() is { } section)
        {
            // The body is copied before the next section is asked for, as the reader moves past it
            // in the one underlying stream.
            using var copy = new MemoryStream();
            section.Body.CopyTo(copy);
            parts.Add((section.ContentDisposition!, section.ContentType, copy.ToArray()));
        }
        return parts;
    }
}
