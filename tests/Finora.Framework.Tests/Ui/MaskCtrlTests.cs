/*
 * Tests a guide mask whose hole is drawn by a material and whose clicks are let through by a
 * separate event target. The constructor puts a white background, a button and a dark full-size
 * image with the mask components on one canvas. MaskCtrl calls then set material properties, which
 * are read back directly or seen in a painted frame. The hole's shape and the event target are set
 * by different calls, so the click test sets no shape and the painting tests set no target.
 */
using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>The shader-drawn guide mask: its material properties, its pass-through region and what the capture shows.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class MaskCtrlTests : IDisposable
{
    private readonly GuideUiWorld _world = new();
    private readonly Button _button;
    private readonly Image _image;
    private readonly MaskCtrl _ctrl;
    private int _clicks;

    public MaskCtrlTests()
    {
        _world.Add<Image>("Background", size: new Vector2(1920f, 1080f)).color = Color.white;
        _button = _world.Add<Button>("Enter", size: new Vector2(200f, 100f), position: new Vector2(300f, 0f));
        _button.gameObject.AddComponent<Image>();
        _button.onClick.AddListener(() => _clicks++);
        var go = new GameObject("Mask", typeof(RectTransform));
        // Kept inactive until the image, EventPenetrate and MaskCtrl are all present, so none of
        // them wakes before the others exist.
        go.SetActive(false);
        go.transform.SetParent(_world.Canvas.transform, false);
        GuideTools.FollowParentSize((RectTransform)go.transform);
        _image = go.AddComponent<Image>();
        _image.color = new Color(0f, 0f, 0f, 0.8f);
        go.AddComponent<EventPenetrate>();
        _ctrl = go.AddComponent<MaskCtrl>();
        go.SetActive(true);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheImageGetsAGuideMaterialOfItsOwnAndTheDefaultStaysUntouched()
    {
        _ctrl.SetMaskType(1);
        _ctrl.SetMaskRadius(80);

        Assert.Same(_image.material, _ctrl._maskMaterial);
        Assert.Equal(GuideMaskShader.Name, _image.material.shader.name);
        // The shared default material must not gain mask properties, since other graphics draw
        // with it.
        Assert.False(Graphic.defaultGraphicMaterial.HasProperty("_MaskType"));
        Assert.Equal(1, _image.material.GetInt("_MaskType"));
        Assert.Equal(80, _image.material.GetInt("_Slider"));
    }

    /// <summary>
    /// The index is appended to the property name in decimal, so 10 gives "_Origin10".
    /// </summary>
    [Theory]
    [InlineData(0, "_Origin0")]
    [InlineData(2, "_Origin2")]
    [InlineData(10, "_Origin10")]
    public void MaskSizesNameTheirVectorByIndex(int index, string property)
    {
        _ctrl.SetMaskSize(index, 1f, 2f, 3f, 4f);

        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), _ctrl._maskMaterial!.GetVector(property));
    }

    [Fact]
    public void MaskPositionIsTheCentreVector()
    {
        _ctrl.SetMaskPos(new Vector2(12f, 34f));

        Assert.Equal(new Vector4(12f, 34f, 0f, 0f), _ctrl._maskMaterial!.GetVector("_Center"));
    }

    [Fact]
    public void ClicksPassOnlyThroughTheEventTarget()
    {
        _ctrl.SetEventTarget(_button.gameObject);
        _world.Step();

        _world.Click(new Vector2(960f, 540f));
        Assert.Equal(0, _clicks);
        // The button sits 300 right of the centre, so its screen point is 960 + 300 = 1260.
        _world.Click(new Vector2(1260f, 540f));
        Assert.Equal(1, _clicks);

        _ctrl.ClearEventTarget(0);
        _world.Click(new Vector2(1260f, 540f));
        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// A 200 x 100 hole around (1260, 540) spans x 1160..1360 and y 490..590. The corner case is 5
    /// pixels inside two edges, and the near misses are 10 pixels outside one.
    /// </summary>
    public static TheoryData<string, int, int, bool> RectanglePixels => new()
    {
        { "hole centre", 1260, 540, true },
        { "inside the hole's corner", 1355, 585, true },
        { "right of the hole", 1370, 540, false },
        { "above the hole", 1260, 600, false },
        { "screen centre", 960, 540, false },
    };

    [Theory]
    [MemberData(nameof(RectanglePixels))]
    public void TheCaptureShowsARectangularHole(string where, int x, int y, bool hole)
    {
        _ctrl.SetMaskType(1);
        // The four values are the hole's centre x and y, then its width and height, in screen
        // pixels from the bottom-left.
        _ctrl.SetMaskSize(0, 1260f, 540f, 200f, 100f);
        _world.Step();

        var p = _world.Pixel(_world.Paint(), x, y);

        // Outside the hole, 0.8 black over white leaves about 51 of 255.
        if (hole) Assert.True(p == new Color32(255, 255, 255, 255), $"{where}: {p}");
        else Assert.True(p.r is >= 45 and <= 56, $"{where}: {p}");
    }

    /// <summary>
    /// The radius is 80. The point 60 right and 60 up is about 85 from the centre, so it is dark
    /// here but would be clear in a square hole of the same half-width.
    /// </summary>
    [Theory]
    [InlineData(960 + 70, 540, true)]
    [InlineData(960, 540 - 79, true)]
    [InlineData(960 + 90, 540, false)]
    [InlineData(960 + 60, 540 + 60, false)]
    public void TheCaptureShowsARoundHole(int x, int y, bool hole)
    {
        _ctrl.SetMaskType(0);
        _ctrl.SetMaskRadius(80);
        _ctrl.SetMaskPos(new Vector2(960f, 540f));
        _world.Step();

        var p = _world.Pixel(_world.Paint(), x, y);

        Assert.Equal(hole, p == new Color32(255, 255, 255, 255));
    }
}
