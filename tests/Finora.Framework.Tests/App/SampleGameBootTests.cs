/*
 * Boots the sample game without a display and checks it from outside: log messages, static
 * registries, named scene objects and the quit flag. xUnit builds a new instance per test, so the
 * sandbox and host are created first, then the constructor empties the leftover fish state, the
 * test loads the scene and advances it with Step, and Dispose tears it down. Nothing in the scene
 * moves between Step calls, so the step counts decide what has happened when an assertion runs.
 */
using Finora.Engine;
using Finora.Engine.Rendering;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>Boots the scene "Main" on the sample game's source folder, as the development client does.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class SampleGameBootTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in text order and before the constructor body, so the sandbox is in
    /// place when the host is created; Dispose releases them in reverse.
    /// </summary>
    private readonly FrameworkSandbox _box = new();
    private readonly EngineHost _host = new(new HeadlessRenderBackend());

    public void Dispose()
    {
        // The scene's two root owners are looked up by name, and a null result is accepted because
        // a test may fail before the boot has created them.
        foreach (var name in new[] { LuaMgr.ObjectName, MainScene.ObjectName })
        {
            var owner = GameObject.Find(name);
            if (owner != null) Finora.Engine.Core.Object.DestroyImmediate(owner);
        }
        _host.Dispose();
        _box.Dispose();
        // Injected input is static. A test that fails between pressing and releasing the button
        // would otherwise leave it held for the next one.
        Input.Inject.MouseButton(0, false);
        ForgetTheField();
    }

    /// <summary>The repository's "game" folder, found from this source file (test output may live elsewhere).</summary>
    private static string GameFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", SourceGameFolder.FolderName));

    public SampleGameBootTests() => ForgetTheField();

    /// <summary>The collision world and the entity registry outlive a scene; each test starts without fish.</summary>
    private static void ForgetTheField()
    {
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();
        Pelo.Main.ForgetCollisionWorldForTests();
    }

    [Fact]
    public void SourceFolderBootRunsTheGameScript()
    {
        MainScene.LoadFromSource(GameFolder());
        _host.Step(2);

        var messages = _box.Log.Messages.ToList();
        // These are prefixes, since the messages go on with text that varies, such as the fish
        // count.
        string[] order = ["Main Awake ", "Main Start ", "Main Init Lua ", "LuaMgr Init", "Field: started with ", "Main.lua: scene built with the field's "];
        // FindIndex gives the first matching position or -1, so a missing message is reported by
        // the next assertion rather than as a wrong order.
        var at = order.Select(prefix => messages.FindIndex(m => m.StartsWith(prefix, StringComparison.Ordinal))).ToList();
        Assert.DoesNotContain(-1, at);
        // The positions equal their sorted copy only when they already ascend: 0, 3, 5 passes,
        // while 3, 0, 5 fails.
        Assert.Equal(at.Order(), at);
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Equal(GameFolder(), Application.contentPath);
        Assert.True(AppConst.DebugMode);

        // The field is up: its fish are registered and ticked by the collision world.
        Assert.True(Pelo.Main.IsCollisionWorldTicked);
        // The fish count is read from the registry instead of being fixed here, then compared with
        // the script's message and the collision pool, so the three must agree whatever the
        // field's size.
        var registered = EntityManager.Instance.m_entitys[EntityType.fish].Count;
        Assert.True(registered > 0);
        Assert.Contains($"Main.lua: scene built with the field's {registered} fish", messages);
        Assert.Equal(registered, KoColliderManager.m_fishEntityPool.Count);
        // Indexing the pool is valid here because its count was just shown to equal a number above
        // zero.
        var fish = KoColliderManager.m_fishEntityPool[0].transform;
        var start = fish.position;
        var status = GameObject.Find("Status")!.GetComponent<TextRenderer>()!;
        var before = status.text;

        _host.Step(150); // 2.5 s: the fish swim, the status coroutine has waited its 2 s once

        Assert.NotEqual(start, fish.position);
        Assert.NotEqual(before, status.text);
        Assert.StartsWith("Lua 运行 2 秒", status.text);
        Assert.Equal("Finora 捕鱼 — Lua", GameObject.Find("Title")!.GetComponent<TextRenderer>()!.text);
        Assert.NotNull(GameObject.Find("Cannon"));
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ClickFiresTheCannonAndEscapeQuits()
    {
        MainScene.LoadFromSource(GameFolder());
        _host.Step(3);
        // Bullets are judged by their enabled flag, not by the pool's size, so disabled ones may
        // be present without counting as fired.
        Assert.DoesNotContain(KoColliderManager.m_bulletEntityPool, b => b.enabled);

        Input.Inject.MouseMove(300, 300);
        // Press and release fall in separate frames, so the game gets one step with the button
        // down and another with it up.
        Input.Inject.MouseButton(0, true);
        _host.Step(1);
        Input.Inject.MouseButton(0, false);
        _host.Step(1);

        // One bullet in flight from the cannon, no coin dropped by the click itself.
        var bullet = Assert.Single(KoColliderManager.m_bulletEntityPool, b => b.enabled);
        // The height is stored before stepping on, because flight is proved by the bullet rising
        // between two readings.
        var y0 = bullet.transform.position.y;
        _host.Step(2);
        Assert.True(bullet.transform.position.y > y0);
        // The injected y counts from the opposite edge to the logged screen y, hence the
        // subtraction: with a height of 720, an injected 300 would be logged as 420.
        Assert.Contains($"Field: cannon fired a shell at screen (300, {Screen.height - 300})", _box.Log.Messages);
        Assert.DoesNotContain(_box.Log.Messages, m => m.StartsWith("Demo: coin dropped", StringComparison.Ordinal));
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.False(Application.IsQuitRequested);

        Input.Inject.Key(KeyCode.Escape, true);
        _host.Step(1);
        Assert.True(Application.IsQuitRequested);
    }
}
