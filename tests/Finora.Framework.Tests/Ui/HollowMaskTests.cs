/*
 * Drives a hole mask laid over a button and checks both what gets through it and what it paints.
 * The constructor builds the shared scene, with a white background, then the button, then the mask
 * on top, and each test sets the target, steps the world so the hole is placed, and then clicks,
 * drags or paints. Two lists collect the evidence: one holds the events that reach the button, the
 * other the codes the mask reports with its in-hole flag. Comparing them separates a blocked event
 * from one never seen.
 */
using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>The hole mask over a real event system: only presses in the hole reach the control under it.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class HollowMaskTests : IDisposable
{
    /// <summary>
    /// The default 1920 x 1080 world has no canvas scaler, so one canvas unit is one screen pixel
    /// and the numbers below need no conversion.
    /// </summary>
    private readonly GuideUiWorld _world = new();
    private readonly List<string> _received = new();
    private readonly List<string> _reported = new();
    private readonly Button _button;
    private readonly HollowMask _mask;
    private int _clicks;

    public HollowMaskTests()
    {
        _world.Add<Image>("Background", size: new Vector2(1920f, 1080f)).color = Color.white;
        _button = _world.Add<Button>("Enter", size: new Vector2(200f, 100f), position: new Vector2(300f, 0f));
        _button.gameObject.AddComponent<Image>();
        // The recorder writes into this shared list, so its entries carry the button's name, as in
        // "Enter:Down".
        _button.gameObject.AddComponent<PointerRecorder>().Log = _received;
        _button.onClick.AddListener(() => _clicks++);
        _mask = _world.Add<HollowMask>("Mask");
        _mask.color = new Color(0f, 0f, 0f, 0.8f);
        // Concatenating a bool gives "True" or "False", so a press in the hole is stored as
        // "2:True".
        _mask.eventHandler = (_, _, code, onHollow) => _reported.Add(code + ":" + onHollow);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Turns an offset from the screen centre into a screen point: the button's centre (300, 0)
    /// becomes (1260, 540).
    /// </summary>
    private static Vector2 At(float x, float y) => new(960f + x, 540f + y);

    [Fact]
    public void CreatedWithAZeroHoleAndStretchedOverItsParent()
    {
        Assert.Equal("Hollow", _mask.hollow.name);
        Assert.Same(_mask.transform, _mask.hollow.parent);
        Assert.Equal(Vector2.zero, _mask.hollow.sizeDelta);
        // The helper created the mask at 100 x 100, so the full size here shows that the mask
        // stretched itself.
        Assert.Equal(new Vector2(1920f, 1080f), _mask.rectTransform.rect.size);
    }

    /// <summary>
    /// The button is 200 x 100 around (300, 0), so the hole spans x 200..400 and y -50..50. The
    /// corner case lies 5 units inside two edges, and x 410 lies 10 units past the right one.
    /// </summary>
    public static TheoryData<string, float, float, bool> Presses => new()
    {
        { "middle of the hole", 300f, 0f, true },
        { "inside a corner of the hole", 395f, 45f, true },
        { "just right of the hole", 410f, 0f, false },
        { "middle of the screen", 0f, 0f, false },
        { "far corner", -900f, -500f, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void OnlyAClickInTheHoleReachesTheTarget(string where, float x, float y, bool inHole)
    {
        _mask.target = _button.transform;
        _world.Step();

        _world.Click(At(x, y));

        Assert.Equal(inHole ? 1 : 0, _clicks);
        Assert.Equal(inHole ? ["Enter:Down", "Enter:Up", "Enter:Click"] : [], _received);
        // Codes 2, 3 and 4 come in the order of down, up and click, and are reported outside the
        // hole too, only with False.
        Assert.Equal(["2:" + inHole, "3:" + inHole, "4:" + inHole], _reported);
        Assert.True(_clicks == (inHole ? 1 : 0), where);
    }

    [Fact]
    public void TheHoleCoversTheTargetAndFollowsItWhenItMoves()
    {
        _mask.target = _button.transform;
        _world.Step();
        Assert.Equal(new Vector2(300f, 0f), _mask.hollow.anchoredPosition);
        Assert.Equal(new Vector2(200f, 100f), _mask.hollow.sizeDelta);

        ((RectTransform)_button.transform).anchoredPosition = new Vector2(-200f, 100f);
        _world.Step(2);

        Assert.Equal(new Vector2(-200f, 100f), _mask.hollow.anchoredPosition);
        _world.Click(At(-200f, 100f));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void AReleaseOutsideAfterAPressInsideIsStillPassedOn()
    {
        _mask.target = _button.transform;
        _world.Step();

        _world.Drag(At(300f, 0f), At(-300f, 0f));

        // Only the first two entries are compared, so whatever follows the release is left open.
        Assert.Equal(["Enter:Down", "Enter:Up"], _received.Take(2));
        Assert.Equal(["2:True", "3:True"], _reported.Take(2));
    }

    [Fact]
    public void APressOutsideReleasedInsideIsNotPassedOn()
    {
        _mask.target = _button.transform;
        _world.Step();

        _world.Drag(At(-300f, 0f), At(300f, 0f));

        Assert.DoesNotContain("Enter:Down", _received);
        Assert.DoesNotContain("Enter:Up", _received);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void WithoutATargetNothingPassesAndTheHoleIsEmpty()
    {
        _world.Click(At(300f, 0f));

        Assert.Empty(_received);
        Assert.Equal(["2:False", "3:False", "4:False"], _reported);
        Assert.Equal(Vector2.zero, _mask.hollow.sizeDelta);
    }

    [Fact]
    public void WithPassingOffTheHoleIsReportedButNotSent()
    {
        _mask.target = _button.transform;
        _mask.passEventToTarget = false;
        _world.Step();

        _world.Click(At(300f, 0f));

        Assert.Empty(_received);
        Assert.Equal(["2:True", "3:True", "4:True"], _reported);
    }

    [Fact]
    public void APlacementHookReplacesTheDefaultPlacement()
    {
        // The hook must be in place before the target is set. No frame runs before the size is
        // checked, so the hole has to be placed during the assignment itself.
        _mask.setHollowHandler = (_, hollow, _) =>
        {
            hollow.anchoredPosition = new Vector2(300f, 0f);
            hollow.sizeDelta = new Vector2(400f, 300f);
        };
        _mask.target = _button.transform;

        Assert.Equal(new Vector2(400f, 300f), _mask.hollow.sizeDelta);
    }

    [Fact]
    public void TheCaptureIsDarkEverywhereButTheHole()
    {
        _mask.target = _button.transform;
        _world.Step();

        var pixels = _world.Paint();

        Assert.Equal(new Color32(255, 255, 255, 255), _world.Pixel(pixels, 960 + 300, 540));
        // This point is 5 pixels inside the hole's left and bottom edges, at x 1160 and y 490.
        Assert.Equal(new Color32(255, 255, 255, 255), _world.Pixel(pixels, 960 + 205, 540 - 45));
        foreach (var (x, y) in new[] { (960, 540), (10, 10), (1910, 1070), (960 + 300, 540 + 60), (960 + 410, 540) })
        {
            var p = _world.Pixel(pixels, x, y);
            // Black at 0.8 alpha over white leaves 255 x 0.2 = 51, and the range allows for
            // rounding.
            Assert.True(p.r is >= 45 and <= 56, $"({x}, {y}) is {p}, not darkened");
        }
    }

    [Fact]
    public void ATargetPartlyOffTheScreenLeavesAHoleOnlyOnTheScreen()
    {
        ((RectTransform)_button.transform).anchoredPosition = new Vector2(940f, 0f);
        // Centred at 940, the button spans screen x 1800..2000 while the screen ends at 1920. So
        // 1810 and 1915 must be clear, 1790 is dark to its left, and y 600 is 10 pixels above its
        // top edge.
        _mask.target = _button.transform;
        _world.Step();

        var pixels = _world.Paint();

        Assert.Equal(new Color32(255, 255, 255, 255), _world.Pixel(pixels, 1915, 540));
        Assert.True(_world.Pixel(pixels, 1790, 540).r < 60);
        Assert.Equal(new Color32(255, 255, 255, 255), _world.Pixel(pixels, 1810, 540));
        Assert.True(_world.Pixel(pixels, 1915, 600).r < 60);
    }
}
