using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>
/// A hole mask on an overlay canvas of its own over a target on another scaled overlay canvas, as a
/// game's tutorial puts it over a screen it did not build: the hole lies on the target's box whatever
/// the target's pivot, on a window smaller than the design size.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class HollowMaskAcrossCanvasesTests : IDisposable
{
    // 1920 x 1080 design on a 1280 x 720 screen: scale 2/3.
    private readonly GuideUiWorld _world = new(1280, 720);

    public void Dispose() => _world.Dispose();

    private Canvas ScaledCanvas(string name, int order)
    {
        var canvas = new GameObject(name, typeof(RectTransform)).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 0.5f;
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static TheoryData<string, float, float> Pivots => new()
    {
        { "centre", 0.5f, 0.5f },
        { "bottom centre", 0.5f, 0f },
        { "top left", 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void TheHoleLiesOnTheTargetsBoxAndOnlyItPassesClicks(string pivot, float px, float py)
    {
        var screen = ScaledCanvas("Screen", 5);
        _world.Add<Image>("Background", screen.transform, new Vector2(1920f, 1080f)).color = Color.white;
        // A 300 x 90 button whose box spans design x 300..600 and y 100..190 from the centre, whatever its pivot.
        var button = _world.Add<Button>("Enter", screen.transform, new Vector2(300f, 90f));
        var rt = (RectTransform)button.transform;
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(300f + px * 300f, 100f + py * 90f);
        button.gameObject.AddComponent<Image>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var overlay = ScaledCanvas("Tutorial", 50);
        var mask = _world.Add<HollowMask>("Mask", overlay.transform);
        mask.color = new Color(0f, 0f, 0f, 0.8f);
        _world.Step(2);
        mask.target = button.transform;
        _world.Step(2);

        // Design (x, y) from the centre → screen pixels from the bottom-left.
        static Vector2 At(float x, float y) => new(640f + x * 2f / 3f, 360f + y * 2f / 3f);
        var pixels = _world.Paint();
        foreach (var (x, y) in new[] { (310f, 110f), (590f, 180f), (450f, 145f) })
        {
            var p = At(x, y);
            Assert.True(_world.Pixel(pixels, (int)p.x, (int)p.y).r == 255, $"{pivot}: ({x}, {y}) in the box is darkened");
        }
        foreach (var (x, y) in new[] { (450f, 80f), (450f, 210f), (280f, 145f), (620f, 145f), (0f, 0f), (-900f, -520f), (900f, -520f) })
        {
            var p = At(x, y);
            Assert.True(_world.Pixel(pixels, (int)p.x, (int)p.y).r < 60, $"{pivot}: ({x}, {y}) outside the box is not darkened");
        }

        _world.Click(At(450f, 60f));
        Assert.Equal(0, clicks);
        _world.Click(At(450f, 170f));
        Assert.Equal(1, clicks);
    }
}
