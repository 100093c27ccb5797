/*
 * Exercises several small UI behaviours, each in a headless GuideUiWorld whose host the test steps
 * by hand, and then reads the resulting object state, log lines or draw commands. Tests that
 * depend on the resolution call Screen first, which replaces the shared world, and make their
 * objects afterwards. Components whose fields must be set before they start are built on an
 * inactive object, often through Inactive, and switched on last.
 */
using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>The delayed show, the background fit, the canvas-scaler choice, the texture scroll and the sorting helper.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class SmallUiBehaviourTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Screen swaps it; Dispose releases whichever world is current.
    /// </summary>
    private GuideUiWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The old world is disposed before the new one is built, so the two never overlap. Call this
    /// before making objects for the test, since they should belong to the new world.
    /// </summary>
    private void Screen(int width, int height)
    {
        _world.Dispose();
        _world = new GuideUiWorld(width, height);
    }

    /// <summary>
    /// Awake and OnEnable do not run while the object is inactive, so the component first wakes
    /// with the values that setup gave it and with its parent in place.
    /// </summary>
    private static T Inactive<T>(string name, Action<T> setup, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void TheDelayedTargetShowsOnceAfterTheDelayAndAgainAfterAReset()
    {
        var target = new GameObject("Popup");
        var player = Inactive<UIDelayPlayer>("Player", p => { p.delay = 0.5f; p.target = target.transform; });
        // The target was active when made; the player hides it as soon as it starts.
        Assert.False(target.activeSelf);

        // Five steps of 0.1 add up to the delay of 0.5, yet the target is still hidden; the sixth
        // step shows it.
        _world.Host.Step(5, 0.1f);
        Assert.False(target.activeSelf);
        _world.Host.Step(1, 0.1f);
        Assert.True(target.activeSelf);
        Assert.Equal(0, player._playCount);

        // Hiding the target by hand and waiting a full second, twice the delay, proves that the
        // player does not show it again by itself.
        target.SetActive(false);
        _world.Host.Step(10, 0.1f);
        Assert.False(target.activeSelf); // shown once only

        // The wait starts over: this step and the five after it make six, the same number as the
        // first time.
        player.reset = true;
        _world.Host.Step(1, 0.1f);
        Assert.False(target.activeSelf);
        _world.Host.Step(5, 0.1f);
        Assert.True(target.activeSelf);
    }

    [Fact]
    public void AZeroDelayShowsOnTheFirstFrameWithTime()
    {
        var target = new GameObject("Popup");
        Inactive<UIDelayPlayer>("Player", p => p.target = target.transform);

        _world.Host.Step(1, 1f / 60f);

        Assert.True(target.activeSelf);
    }

    /// <summary>
    /// A screen is wider than the artwork when its aspect exceeds 2340 / 1080, about 2.167. For
    /// 3360 × 1440 the width is first brought to a height of 1080, giving 2520, and 2520 / 2340 is
    /// about 1.077.
    /// </summary>
    public static TheoryData<string, int, int, float> Backgrounds => new()
    {
        // screen, expected scale (1 = left alone)
        { "4:3", 1024, 768, 1f },
        { "16:9", 1920, 1080, 1f },
        { "2400 × 1080", 2400, 1080, 2400f / 2340f },
        { "21:9", 2520, 1080, 2520f / 2340f },
        { "21:9 at 1440", 3360, 1440, 1080f / 1440f * 3360f / 2340f },
    };

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void TheBackgroundIsScaledOnlyOnScreensWiderThanItsArtwork(string what, int width, int height, float scale)
    {
        Screen(width, height);
        var bg = Inactive<UIBGAdapter>("BG", _ => { }, _world.Canvas.transform);

        _world.Step();

        Assert.Equal(scale, bg.transform.localScale.x, 4);
        Assert.Equal(scale, bg.transform.localScale.z, 4);
        Assert.Contains($"{width}|{height}", _world.Log.Messages);
        // The line that opens with the artwork's aspect must appear exactly once, so the fit is
        // logged a single time. The number is formatted with the invariant culture to match the
        // log's decimal point on any machine; the case name is only the failure message.
        Assert.True(_world.Log.Messages.Count(m => m.StartsWith((2340f / 1080f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "|"))
            == 1, what);
    }

    [Fact]
    public void TheBackgroundLogLinesGiveTheFigures()
    {
        Screen(2400, 1080);
        var bg = Inactive<UIBGAdapter>("BG", _ => { }, _world.Canvas.transform);
        _world.Step();
        // Drops the lines of the fit made at start, so that only those of the direct call below
        // are compared.
        _world.Log.Clear();

        // An artwork width of 2400 over 1080 gives the same ratio as the screen, so both figures
        // on the first line come out as 2.2222223.
        bg.BGMaxWidth = 2400f;
        bg.UpdateBGResolution();

        Assert.Equal(["2.2222223|2.2222223", "2400|1080"], _world.Log.Messages);
    }

    /// <summary>
    /// The expected match follows the whole part of width / height: 2160 / 1080 gives 2 and 3000 /
    /// 1000 gives 3, so height is matched, while 2000 / 1080, 1920 / 1080 and 1024 / 768 all give 1
    /// and width is matched.
    /// </summary>
    public static TheoryData<int, int, float> Adaptations => new()
    {
        { 2160, 1080, 1f },
        { 2000, 1080, 0f },
        { 1920, 1080, 0f },
        { 1024, 768, 0f },
        { 3000, 1000, 1f },
    };

    [Theory]
    [MemberData(nameof(Adaptations))]
    public void TheScalerMatchesHeightOnlyOnScreensAWholeAspectStepWider(int width, int height, float match)
    {
        Screen(width, height);
        var scaler = _world.Canvas.gameObject.AddComponent<CanvasScaler>();
        // Starts at a value that is neither expected result, so the assertion can only pass if the
        // component wrote to the scaler.
        scaler.matchWidthOrHeight = 0.5f;
        Inactive<Adaptation>("Adapt", _ => { }, _world.Canvas.transform);

        _world.Step();

        Assert.Equal(match, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void AdaptationWithoutAParentOrWithoutAScalerLogsAndGoesOn()
    {
        // Two separate failures: the first object has no parent at all, the second has one without
        // a CanvasScaler. Each logs its own message, and neither throws in the frames after.
        Inactive<Adaptation>("Orphan", _ => { });
        Inactive<Adaptation>("Child", _ => { }, _world.Canvas.transform);

        _world.Step();
        _world.Step();

        Assert.Contains("Orphan没有parent", _world.Log.Messages);
        Assert.Contains("Adaptation: \"Child\": its parent \"Canvas\" has no CanvasScaler; nothing is adapted", _world.Log.Messages);
        Assert.DoesNotContain(_world.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void TheTextureOffsetScrollsWrappingAndOnTheRenderersOwnMaterial()
    {
        var shared = new Material(Shader.Default);
        var go = new GameObject("Water");
        go.SetActive(false);
        var sprite = go.AddComponent<SpriteRenderer>();
        // The watched material sits in slot 1 and a reference to it is kept, so the end of the
        // test can show that its offset stayed at zero while the renderer's own copy scrolled.
        sprite.sharedMaterials = [new Material(Shader.Default), shared];
        var scroller = go.AddComponent<SM_UVScroller>();
        scroller.targetMaterialSlot = 1;
        scroller.speedX = 0.3f;
        scroller.speedY = -0.7f;
        go.SetActive(true);

        // The expected path is summed in double and never wrapped, as a reference for the float
        // offset. Over 5000 seconds it covers 1500 turns in x and 3500 in y.
        var expectedX = 0.0;
        var expectedY = 0.0;
        for (var frame = 0; frame < 100_000; frame++)
        {
            _world.Host.Step(1, 0.05f);
            expectedX += 0.05 * 0.3;
            expectedY += 0.05 * -0.7;
            // Compares on 11 of the 100,000 frames. The negative y speed wraps from the top: after
            // the first frame −0.035 becomes 0.965.
            if (frame % 9973 != 0) continue;
            var offset = sprite.materials[1].GetTextureOffset(Material.MainTexture);
            Assert.InRange(offset.x, 0f, 1f);
            Assert.InRange(offset.y, 0f, 1f);
            Assert.Equal(Fraction(expectedX), offset.x, 0.01);
            Assert.Equal(Fraction(expectedY), offset.y, 0.01);
        }
        Assert.Equal(Vector2.zero, shared.GetTextureOffset(Material.MainTexture));
    }

    // Within a hundredth of a whole turn the texture looks the same: compare on the circle.
    private static double Fraction(double v) => v - Math.Floor(v);

    /// <summary>
    /// A slot just past the end, a negative slot, and a renderer with no materials at all.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(-1, 2)]
    [InlineData(0, 0)]
    public void AMissingMaterialSlotIsLoggedOnceAndStopsTheScroller(int slot, int slots)
    {
        var go = new GameObject("Water");
        go.SetActive(false);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.sharedMaterials = Enumerable.Range(0, slots).Select(_ => new Material(Shader.Default)).ToArray();
        var scroller = go.AddComponent<SM_UVScroller>();
        scroller.targetMaterialSlot = slot;
        go.SetActive(true);

        // Ten frames would give ten messages if the scroller kept running; a single one together
        // with the disabled component shows that it stopped itself.
        _world.Host.Step(10, 0.05f);

        Assert.Equal([$"SM_UVScroller: \"Water\" has no material in slot {slot} ({slots} slots); scrolling stops"],
            _world.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message));
        Assert.False(scroller.enabled);
    }

    [Fact]
    public void ParticleModeSortsEveryRendererBeneathInactiveOnesIncluded()
    {
        var root = new GameObject("Effect");
        root.SetActive(false);
        var a = root.AddComponent<ParticleSystemRenderer>();
        var child = new GameObject("Sparks");
        child.transform.SetParent(root.transform, false);
        var b = child.AddComponent<ParticleSystemRenderer>();
        // The child stays inactive even after the root is switched on, so its order of 40 proves
        // that inactive renderers are included in the search.
        child.SetActive(false);
        var sort = root.AddComponent<KuviParticleSortOrder>();
        sort.SetSortingOrder(40);
        root.SetActive(true);

        Assert.True(sort.isinit);
        Assert.Equal(40, a.sortingOrder);
        Assert.Equal(40, b.sortingOrder);
        Assert.Equal(40, sort.GetSortingOrder());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UiModeGivesTheSubtreeAnOverridingCanvas(bool clickEvent)
    {
        var panel = _world.Add<RectTransform>("Panel").gameObject;
        panel.SetActive(false);
        var sort = panel.AddComponent<KuviParticleSortOrder>();
        // Both flags are set before the panel wakes, so the component starts in UI mode with its
        // click choice known.
        sort.UiOrParticle = true;
        sort.clickEvent = clickEvent;
        panel.SetActive(true);

        sort.SetSortingOrder(7);

        var canvas = panel.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.True(canvas!.overrideSorting);
        Assert.Equal(7, canvas.sortingOrder);
        // A nested canvas needs a GraphicRaycaster of its own for its graphics to receive pointer
        // events, so one is expected only when clicks are wanted.
        Assert.Equal(clickEvent, panel.GetComponent<GraphicRaycaster>() is not null);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(-10, false)]
    public void SortedParticlesDrawOverOrUnderACameraCanvas(int order, bool over)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographic = true;
        // Half the screen's height of 1080, so one world unit covers one pixel.
        camera.orthographicSize = 540f;
        camera.transform.position = new Vector3(0f, 0f, -10f);
        // The canvas is drawn through the camera because an overlay canvas is drawn on top of the
        // scene, whatever the sorting order of the sprites.
        _world.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        _world.Canvas.worldCamera = camera;
        _world.Add<Image>("Panel", size: new Vector2(400f, 400f)).color = Color.blue;
        var effect = new GameObject("Effect");
        var sprite = effect.AddComponent<SpriteRenderer>();
        var texture = new Texture2D(4, 4);
        sprite.sprite = Sprite.Create(texture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        sprite.color = Color.red;
        effect.AddComponent<KuviParticleSortOrder>().SetSortingOrder(order);
        _world.Step();

        var commands = _world.Backend.LastCommands;
        // The first sprite is compared with the last mesh, so over means after all of the canvas's
        // meshes. Both searches give −1 when nothing is found, which would spoil the comparison,
        // so that is ruled out first.
        var spriteAt = commands.FindIndex(c => c.Kind == DrawKind.Sprite);
        var panelAt = commands.FindLastIndex(c => c.Kind == DrawKind.Mesh);

        Assert.True(spriteAt >= 0 && panelAt >= 0);
        Assert.Equal(over, spriteAt > panelAt);
    }
}
