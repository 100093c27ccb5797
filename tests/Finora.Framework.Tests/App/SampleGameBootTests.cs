using Finora.Engine;
using Finora.Engine.Rendering;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>Boots the scene "Main" on the sample game's source folder, as the development client does.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class SampleGameBootTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();
    private readonly EngineHost _host = new(new HeadlessRenderBackend());

    public void Dispose()
    {
        foreach (var name in new[] { LuaMgr.ObjectName, MainScene.ObjectName })
        {
            var owner = GameObject.Find(name);
            if (owner != null) Finora.Engine.Object.DestroyImmediate(owner);
        }
        _host.Dispose();
        _box.Dispose();
    }

    /// <summary>The repository's "game" folder, found from this source file (test output may live elsewhere).</summary>
    private static string GameFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", SourceGameFolder.FolderName));

    [Fact]
    public void SourceFolderBootRunsTheGameScript()
    {
        MainScene.LoadFromSource(GameFolder());
        _host.Step(2);

        var messages = _box.Log.Messages.ToList();
        string[] order = ["Main Awake ", "Main Start ", "Main Init Lua ", "LuaMgr Init", "Main.lua: scene built with 6 fish"];
        var at = order.Select(prefix => messages.FindIndex(m => m.StartsWith(prefix, StringComparison.Ordinal))).ToList();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Equal(GameFolder(), Application.contentPath);
        Assert.True(AppConst.DebugMode);

        var fish = GameObject.Find("Fish 1")!;
        var start = fish.transform.position.x;
        var status = GameObject.Find("Status")!.GetComponent<TextRenderer>()!;
        var before = status.text;

        _host.Step(150); // 2.5 s: the fish swims, the status coroutine has waited its 2 s once

        Assert.True(fish.transform.position.x > start);
        Assert.NotEqual(before, status.text);
        Assert.StartsWith("Lua 运行 2 秒", status.text);
        Assert.Equal("Finora 捕鱼 — Lua", GameObject.Find("Title")!.GetComponent<TextRenderer>()!.text);
    }

    [Fact]
    public void ClickDropsACoinAndEscapeQuits()
    {
        MainScene.LoadFromSource(GameFolder());
        _host.Step(3);

        Input.Inject.MouseMove(300, 300);
        Input.Inject.MouseButton(0, true);
        _host.Step(1);
        Input.Inject.MouseButton(0, false);
        _host.Step(1);

        var coin = GameObject.Find("Coin");
        Assert.NotNull(coin);
        Assert.Contains($"Demo: coin dropped at screen (300, {Screen.height - 300})", _box.Log.Messages);
        Assert.False(Application.IsQuitRequested);

        Input.Inject.Key(KeyCode.Escape, true);
        _host.Step(1);
        Assert.True(Application.IsQuitRequested);
    }
}
