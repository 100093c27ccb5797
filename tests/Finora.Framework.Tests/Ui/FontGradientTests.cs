/*
 * Checks that FontGradient colours vertices by their height between the lowest and highest vertex
 * of a mesh. Most tests call ModifyMesh on a hand-built VertexHelper and read single vertices
 * back. The last test goes through the whole UI instead and inspects the text draw commands of the
 * backend, where the gradient must run across the lines as one.
 */
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Ui;

/// <summary>The vertical gradient effect: colours per vertex, and the lines of a text drawn with them.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class FontGradientTests : IDisposable
{
    private readonly GuideUiWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A colour left null keeps the component's default, which the expected values below show to be
    /// opaque white on top and opaque black at the bottom.
    /// </summary>
    private FontGradient Effect(Color32? top = null, Color32? bottom = null)
    {
        var image = _world.Add<Image>("Title");
        var effect = image.gameObject.AddComponent<FontGradient>();
        if (top is { } t) effect.topColor = t;
        if (bottom is { } b) effect.bottomColor = b;
        return effect;
    }

    /// <summary>
    /// Each vertex gets its own x and uv, so a test can see that these stay untouched. The starting
    /// alpha of 0 makes it visible that the alpha comes from the gradient.
    /// </summary>
    private static VertexHelper Mesh(params float[] heights)
    {
        var vh = new VertexHelper();
        for (var i = 0; i < heights.Length; i++) vh.AddVert(new Vector3(i * 3f, heights[i], 0f), new Color32(10, 20, 30, 0), new Vector2(i, 0.5f));
        return vh;
    }

    private static Color32 ColorAt(VertexHelper vh, int i)
    {
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, i);
        return v.color;
    }

    public static TheoryData<float, byte, byte> DefaultGradient => new()
    {
        // height in a mesh spanning 0 to 10, expected grey level, alpha
        { 10f, 255, 255 },
        { 0f, 0, 255 },
        { 5f, 127, 255 },
        { 2.5f, 63, 255 },
    };

    [Theory]
    [MemberData(nameof(DefaultGradient))]
    public void EachVertexTakesItsHeightsShareOfTheGradient(float y, byte grey, byte alpha)
    {
        var effect = Effect();
        // The first two vertices fix the range at 0 to 10, and the one under test is index 2.
        // Height 2.5 gives 255 × 0.25 = 63.75, which is cut to 63, not rounded.
        using var vh = Mesh(0f, 10f, y, 7f);

        effect.ModifyMesh(vh);

        Assert.Equal(new Color32(grey, grey, grey, alpha), ColorAt(vh, 2));
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 2);
        Assert.Equal(new Vector3(6f, y, 0f), v.position);
        Assert.Equal(new Vector2(2f, 0.5f), v.uv0);
    }

    [Fact]
    public void TheColoursAndAlphaComeFromTheTwoEnds()
    {
        var effect = Effect(new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 0));
        // Height 10 lies 30 of 40 units up, a share of 0.75: red and alpha are 191.25, cut to 191,
        // and blue is 63.75, cut to 63.
        using var vh = Mesh(-20f, 20f, 0f, 10f);

        effect.ModifyMesh(vh);

        Assert.Equal(new Color32(0, 0, 255, 0), ColorAt(vh, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), ColorAt(vh, 1));
        Assert.Equal(new Color32(127, 0, 127, 127), ColorAt(vh, 2));
        Assert.Equal(new Color32(191, 0, 63, 191), ColorAt(vh, 3));
    }

    [Fact]
    public void AFlatMeshTakesTheTopColour()
    {
        var effect = Effect(new Color32(200, 100, 50, 255));
        // Equal heights leave a range of zero, for which no share can be divided out, so the top
        // colour is expected for all three vertices.
        using var vh = Mesh(4f, 4f, 4f);

        effect.ModifyMesh(vh);

        for (var i = 0; i < 3; i++) Assert.Equal(new Color32(200, 100, 50, 255), ColorAt(vh, i));
    }

    [Fact]
    public void ADisabledEffectChangesNothing()
    {
        var effect = Effect();
        effect.enabled = false;
        using var vh = Mesh(0f, 10f);

        // ModifyMesh is called directly, so the effect must check its own enabled state and not
        // rely on the caller to skip it.
        effect.ModifyMesh(vh);

        Assert.Equal(new Color32(10, 20, 30, 0), ColorAt(vh, 1));
    }

    [Fact]
    public void TheLinesOfATextAreDrawnShadingFromTopToBottomColour()
    {
        var text = _world.Add<Text>("Title", size: new Vector2(800f, 300f));
        text.fontSize = 40;
        text.text = "FINORA\nLOBBY";
        text.gameObject.AddComponent<FontGradient>().topColor = new Color32(255, 200, 0, 255);
        _world.Step();

        var lines = _world.Backend.LastCommands.Where(c => c.Kind == DrawKind.Text).ToList();

        Assert.Equal(["FINORA", "LOBBY"], lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.True(l.VerticalGradient));
        Assert.Equal((Color)new Color32(255, 200, 0, 255), lines[0].Color);
        Assert.Equal((Color)new Color32(0, 0, 0, 255), lines[1].ColorBottom);
        // Where the first line ends the second begins, halfway down the gradient.
        Assert.Equal(lines[0].ColorBottom, lines[1].Color);
        // Halfway between black and (255, 200, 0) is (127, 100, 0), with 127.5 cut to 127.
        Assert.Equal((Color)Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 200, 0, 255), 0.5f), lines[0].ColorBottom);
    }
}
