/*
 * Runs the sample game's Lua scene on a headless engine host and checks it from both sides: Lua
 * values through DoString, and C# state through the log, the collision pools and the entity
 * registry. A test loads the scene, steps the host until the lobby is up, enters a room through
 * Lua and steps again before it looks at the field. Injected input takes effect in the steps that
 * follow it. The pools and the registry are static, so they are cleared both before and after each
 * test.
 */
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
        // Looks the objects up by name and skips missing ones, since a test may fail before the
        // scene exists. They are destroyed immediately because no further step will run, and
        // before the host they live in is disposed.
        foreach (var name in new[] { LuaMgr.ObjectName, MainScene.ObjectName })
        {
            var owner = GameObject.Find(name);
            if (owner != null) Finora.Engine.Core.Object.DestroyImmediate(owner);
        }
        _host.Dispose();
        _box.Dispose();
        // Releases the button in case a test failed between press and release, which would
        // otherwise leave it held for the next test.
        Input.Inject.MouseButton(0, false);
        ForgetTheField();
    }

    /// <summary>The repository's "game" folder, found from this source file (test output may live elsewhere).</summary>
    private static string GameFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", SourceGameFolder.FolderName));

    /// <summary>
    /// Dispose clears the same state, but an earlier test of another class may have left entries
    /// behind, so each test also clears it on the way in.
    /// </summary>
    public SampleGameBootTests() => ForgetTheField();

    /// <summary>The collision world and the entity registry outlive a scene; each test starts without fish.</summary>
    private static void ForgetTheField()
    {
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();
        Pelo.Main.ForgetCollisionWorldForTests();
    }

    /// <summary>
    /// Works only after the scene has been loaded and stepped, since lua is null until then. It
    /// returns all the values the chunk returns, and Lua numbers arrive as doubles, hence expected
    /// values such as 24d.
    /// </summary>
    private static object?[] Lua(string chunk) => LuaMgr.Instance.lua!.DoString(chunk);

    [Fact]
    public void SourceFolderBootShowsTheLobbyAndEnteringARoomStartsTheField()
    {
        MainScene.LoadFromSource(GameFolder());
        _host.Step(2);

        var messages = _box.Log.Messages.ToList();
        string[] order = ["Main Awake ", "Main Start ", "Main Init Lua ", "LuaMgr Init", "Lobby: built with 24 rooms on 4 pages", "Main.lua: scene built with the lobby's 24 rooms"];
        // FindIndex gives -1 for a missing prefix. That is ruled out first, because a leading -1
        // would still pass the order check.
        var at = order.Select(prefix => messages.FindIndex(m => m.StartsWith(prefix, StringComparison.Ordinal))).ToList();
        Assert.DoesNotContain(-1, at);
        // The sorted copy equals the list only if the messages appeared in the expected order.
        Assert.Equal(at.Order(), at);
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception or LogType.Warning);
        Assert.Equal(GameFolder(), Application.contentPath);
        Assert.True(AppConst.DebugMode);

        // The lobby: its handles bound from the "#"-named objects, the paged view on its first page, no field yet.
        Assert.Equal(
            ["大厅 Lobby · 选择房间 Choose a room (24)", "第 1 / 4 页 · Page 1 of 4", 0d, 4d, 24d],
            Lua("""
                local Lobby = require("Lobby.Lobby")
                return Lobby.ui.txt_Title.text, Lobby.ui.txt_Page.text, Lobby.page, Lobby.scroll.content.childCount, #Lobby.cards
                """));
        // Lua tables count from 1, so cards[7] is room 07.
        Assert.Equal(["珊瑚礁 Coral Reef 07", "#btn_Enter"], Lua("""local card = require("Lobby.Lobby").cards[7] return card.txt_Name.text, card.btn_Enter.gameObject.name"""));
        Assert.Null(GameObject.Find("Cannon"));
        Assert.False(Pelo.Main.IsCollisionWorldTicked);

        Assert.Equal([true], Lua("""return require("Game").EnterRoom(3)"""));
        _host.Step(1);

        // The field is up and the lobby is gone: the fish are registered and ticked by the collision world.
        Assert.Equal([false], Lua("""return require("Lobby.Lobby").canvas.gameObject.activeSelf"""));
        Assert.True(Pelo.Main.IsCollisionWorldTicked);
        // The number is read from the registry, not written into the test, so a different fish
        // count in the game does not break it. The log line and the collision pool must agree with
        // it.
        var registered = EntityManager.Instance.m_entitys[EntityType.fish].Count;
        Assert.True(registered > 0);
        Assert.Contains($"Game: in room 3 with {registered} fish", _box.Log.Messages);
        Assert.Equal(registered, KoColliderManager.m_fishEntityPool.Count);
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

    public static TheoryData<string, string, int> RoomsNotEntered => new()
    {
        { "Game.EnterRoom(25)", "Game: no room 25 to enter", 0 },
        { "Game.EnterRoom(\"1\")", "Game: no room 1 to enter", 0 },
        { "Game.EnterRoom(nil)", "Game: no room nil to enter", 0 },
        { "Game.EnterRoom(2) and Game.EnterRoom(5)", "Game: in room 2 already, room 5 not entered", 1 },
    };

    /// <summary>
    /// The rows cover a number past the 24 rooms, a string that merely looks like a room number,
    /// nil, and a second room after a successful first one. Only the last starts a field.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomsNotEntered))]
    public void A_room_the_lobby_does_not_list_or_a_second_room_is_refused_with_a_warning(string call, string warning, int fieldsStarted)
    {
        MainScene.LoadFromSource(GameFolder());
        _host.Step(2);

        // In the last row "and" passes on the second call's result, so the false is room 5's. If
        // room 2 had been refused the value would be false as well; the count of started fields
        // below tells the two apart.
        Assert.Equal([false], Lua("local Game = require(\"Game\") return " + call));

        Assert.Contains(_box.Log.Entries, e => e.Type == LogType.Warning && e.Message == warning);
        Assert.Equal(fieldsStarted, _box.Log.Messages.Count(m => m.StartsWith("Field: started with ", StringComparison.Ordinal)));
    }

    [Fact]
    public void On_a_first_start_the_drag_lesson_over_the_room_takes_the_click_meant_for_the_cannon()
    {
        MainScene.LoadFromSource(GameFolder());
        _host.Step(2);
        // Nothing has stored TutorialDone in this test, so the tutorial runs as on a first start.
        Assert.Contains("Tutorial: lobby step shown, the hole over room 1's Enter", _box.Log.Messages);
        Assert.Equal([true], Lua("""return require("Game").EnterRoom(1)"""));
        _host.Step(2);
        Assert.Contains("Tutorial: drag lesson shown", _box.Log.Messages);

        // The same position fires the cannon in the test where the tutorial is already done, so
        // the lesson is what takes the click here.
        Input.Inject.MouseMove(300, 300);
        Input.Inject.MouseButton(0, true);
        _host.Step(1);
        Input.Inject.MouseButton(0, false);
        _host.Step(2);

        Assert.DoesNotContain(KoColliderManager.m_bulletEntityPool, b => b.enabled);
        Assert.DoesNotContain(_box.Log.Messages, m => m.StartsWith("Field: cannon fired", StringComparison.Ordinal));
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_fields_waves_scroll_through_their_material()
    {
        MainScene.LoadFromSource(GameFolder());
        _host.Step(2);
        Assert.Equal([true], Lua("""return require("Game").EnterRoom(1)"""));
        _host.Step(2);
        var waves = GameObject.Find("Waves")!.GetComponent<SpriteRenderer>()!;
        var before = waves.material!.GetTextureOffset(Material.MainTexture);

        _host.Step(60); // one second

        var after = waves.material!.GetTextureOffset(Material.MainTexture);
        // Sixty steps make one second, so x should move by about 0.08; the range allows 0.01
        // either way for frame timing.
        Assert.InRange(after.x - before.x, 0.07f, 0.09f); // 0.08 texture widths a second
        Assert.InRange(after.y - before.y, 0.005f, 0.015f);
        var scroller = waves.GetComponent<SM_UVScroller>()!;
        // Exact equality shows that the offset is set from the scroller's own counters.
        Assert.Equal(new Vector2(scroller.timeWentX, scroller.timeWentY), after);
    }

    [Fact]
    public void ClickFiresTheCannonAndEscapeQuits()
    {
        // The first-run tutorial was finished before (saved, so no unsaved change outlives the sandbox).
        Finora.Engine.Storage.Settings.SetInt("TutorialDone", 1);
        Finora.Engine.Storage.Settings.Save();
        MainScene.LoadFromSource(GameFolder());
        _host.Step(2);
        Assert.Equal([true], Lua("""return require("Game").EnterRoom(1)"""));
        _host.Step(2);
        // Establishes that entering the room leaves no enabled bullet, so the one found later
        // belongs to the click.
        Assert.DoesNotContain(KoColliderManager.m_bulletEntityPool, b => b.enabled);

        Input.Inject.MouseMove(300, 300);
        Input.Inject.MouseButton(0, true);
        _host.Step(1);
        Input.Inject.MouseButton(0, false);
        _host.Step(1);

        // One bullet in flight from the cannon, no coin dropped by the click itself.
        var bullet = Assert.Single(KoColliderManager.m_bulletEntityPool, b => b.enabled);
        var y0 = bullet.transform.position.y;
        _host.Step(2);
        Assert.True(bullet.transform.position.y > y0);
        // The injected y counts from the top of the screen and the game reports it from the
        // bottom, so 300 comes back as the screen height minus 300.
        Assert.Contains($"Field: cannon fired a shell at screen (300, {Screen.height - 300})", _box.Log.Messages);
        Assert.DoesNotContain(_box.Log.Messages, m => m.StartsWith("Demo: coin dropped", StringComparison.Ordinal));
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        // Checked before the key press, so the quit request seen afterwards is due to Escape.
        Assert.False(Application.IsQuitRequested);

        Input.Inject.Key(KeyCode.Escape, true);
        _host.Step(1);
        Assert.True(Application.IsQuitRequested);
    }
}
