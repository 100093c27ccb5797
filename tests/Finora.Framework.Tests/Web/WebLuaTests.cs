using System.Diagnostics;
using Finora.Engine;
using Finora.Lua;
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
        _lua.Register(WebLuaClasses.All());
        _lua.Start();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
        Directory.Delete(_target, true);
    }

    private object? Eval(string chunk) => _lua.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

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
        Assert.Equal(1.0, Eval("return count"));

        StepUntil("#seen > 0 and seen[#seen] == 1");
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
        Assert.Equal("{\"n\":1}", Eval("return echoed"));
        Assert.Equal((404.0, true), ((double)Eval("return code")!, (bool)Eval("return httpError")!));
        Assert.Equal(true, Eval("return put"));
        Assert.NotNull(path);
    }
}
