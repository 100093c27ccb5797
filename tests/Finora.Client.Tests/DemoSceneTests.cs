/*
 * Builds the demo scene on a headless 1280x720 backend and steps an EngineHost by hand, so each
 * test decides how many frames run. Input is injected between steps, and the results are read from
 * the draw commands the backend kept for its last frame. Input and Application hold process-wide
 * state, so they are reset before and after each test, and the collection defined at the end keeps
 * such tests from running in parallel.
 */
using Finora.Client.Demo;
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Client.Tests;

/// <summary>The demo scene on the headless backend, stepped frame by frame.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class DemoSceneTests : IDisposable
{
    private readonly HeadlessRenderBackend _backend = new(1280, 720);
    private readonly EngineHost _host;

    public DemoSceneTests()
    {
        Input.Reset();
        Application.Reset();
        _host = new EngineHost(_backend);
        DemoScene.Build();
        // Frames must run before a test reads LastCommands; the drawing tests look at the result
        // of these two without stepping again.
        _host.Step(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        Input.Reset();
        Application.Reset();
    }

    /// <summary>
    /// Coins are recognised by their look: a texture 64 wide whose centre pixel, compared as bytes,
    /// is the coin's gold. Changing the coin's texture size or colour means changing this filter.
    /// </summary>
    private List<DrawCommand> Coins() =>
        _backend.LastCommands.Where(c => c.Kind == DrawKind.Sprite && c.Texture!.width == 64 && c.Texture.GetPixel(32, 32).ToBytes() == DemoArt.CoinGold.ToBytes()).ToList();

    [Fact]
    public void Draws_fish_bubbles_seabed_and_the_two_texts()
    {
        var commands = _backend.LastCommands;
        Assert.True(commands.Count(c => c.Kind == DrawKind.Sprite) >= 20, "fish and bubbles missing");
        Assert.Contains(commands, c => c.Kind == DrawKind.Rect);
        Assert.Contains(commands, c => c.Kind == DrawKind.Text && c.Text == DemoScene.Title);
        Assert.Contains(commands, c => c.Kind == DrawKind.Text && c.Text == DemoScene.Hint);
        Assert.Equal(DemoScene.Sea, _backend.LastClearColor);
        // Texts are drawn last, over everything.
        Assert.Equal(DrawKind.Text, commands[^1].Kind);
    }

    [Fact]
    public void Fish_move_from_frame_to_frame()
    {
        // Width above 80 separates the fish from the smaller sprites. The list is materialised at
        // once because LastCommands changes with the next step.
        float[] FishX() => _backend.LastCommands.Where(c => c.Kind == DrawKind.Sprite && c.Width > 80).Select(c => c.X).ToArray();
        var before = FishX();
        _host.Step(30);
        var after = FishX();
        // Zip stops at the shorter list, so the counts are compared first. Pairs are matched by
        // draw order.
        Assert.Equal(before.Length, after.Length);
        Assert.All(before.Zip(after), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public void A_click_drops_a_coin_centred_where_it_landed_above_the_fish()
    {
        Assert.Empty(Coins());
        Input.Inject.MouseMove(300, 200);
        Input.Inject.MouseButton(0, true);
        // The press needs a frame of its own before the release, or no frame would see the button
        // down.
        _host.Step();
        Input.Inject.MouseButton(0, false);
        _host.Step();

        var coin = Assert.Single(Coins());
        // A command's X and Y are its left and top edge, so half the size is added to get the
        // centre, which must lie within half a pixel of the click.
        Assert.Equal(300f, coin.X + coin.Width / 2, 0.5f);
        Assert.Equal(200f, coin.Y + coin.Height / 2, 0.5f);
        // Later commands paint over earlier ones, so the coin must come after the last fish in the
        // list.
        var lastFish = _backend.LastCommands.FindLastIndex(c => c.Kind == DrawKind.Sprite && c.Width > 80);
        Assert.True(_backend.LastCommands.IndexOf(coin) > lastFish, "coin drawn under a fish");

        // Holding the button drops nothing more; each new press drops one.
        _host.Step(5);
        Assert.Single(Coins());
    }

    [Fact]
    public void Only_the_newest_coins_are_kept()
    {
        // Five presses more than the limit, each with its own release so that it counts as a new
        // press; the coin count must still end at MaxCoins.
        for (var i = 0; i < CoinDropper.MaxCoins + 5; i++)
        {
            Input.Inject.MouseMove(10 + i, 10);
            Input.Inject.MouseButton(0, true);
            _host.Step();
            Input.Inject.MouseButton(0, false);
            _host.Step();
        }
        Assert.Equal(CoinDropper.MaxCoins, Coins().Count);
    }

    [Fact]
    public void Escape_quits_the_application()
    {
        Input.Inject.Key(KeyCode.Escape, true);
        _host.Step();
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(0, Application.ExitCode);
    }
}

/// <summary>Tests that use the engine's process-wide state (scene, input, application) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "engine state";
}
