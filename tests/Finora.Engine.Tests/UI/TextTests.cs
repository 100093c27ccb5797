using Finora.Engine.Rendering;
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

/// <summary>Text layout with the font-free measurer: a Latin character is 0.6 font sizes wide, a CJK one 1.</summary>
public sealed class TextTests : UiTestBase
{
    private Text MakeText(string content, Vector2 size, int fontSize = 10)
    {
        // The text is only set up here; callers set further properties and then step the host
        // before reading its lines.
        var t = Add<Text>("text", size: size);
        t.fontSize = fontSize;
        t.text = content;
        return t;
    }

    private static string[] Lines(Text t) => t.Lines.Select(l => l.Text).ToArray();

    [Theory]
    [InlineData("aaa bbb ccc", 60f, HorizontalWrapMode.Wrap, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 30f, HorizontalWrapMode.Wrap, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaaaaaaaaa", 30f, HorizontalWrapMode.Wrap, new[] { "aaaaa", "aaaaa" })]
    [InlineData("aaa bbb ccc", 30f, HorizontalWrapMode.Overflow, new[] { "aaa bbb ccc" })]
    [InlineData("one\ntwo three", 100f, HorizontalWrapMode.Wrap, new[] { "one", "two three" })]
    [InlineData("中文字符换行测试", 30f, HorizontalWrapMode.Wrap, new[] { "中文字", "符换行", "测试" })]
    [InlineData("ab 中文", 30f, HorizontalWrapMode.Wrap, new[] { "ab 中", "文" })]
    public void Lines_break_at_line_breaks_and_wrap_between_words(string content, float width, HorizontalWrapMode wrap, string[] expected)
    {
        // The height of 500 keeps vertical truncation out of play. At width 60, "aaa bbb" takes 42
        // and fits while all 11 characters need 66. A line that fills the width exactly still
        // fits, such as five Latin or three CJK characters in 30, and the space at a wrap is
        // dropped.
        var t = MakeText(content, new Vector2(width, 500f));
        t.horizontalOverflow = wrap;
        Host.Step();
        Assert.Equal(expected, Lines(t));
    }

    [Theory]
    // alignment, expected x and top of the first line (40 × 100 box centred on the origin, "ab" is 12 wide, two lines of 12.5)
    [InlineData(TextAnchor.UpperLeft, -20f, 50f)]
    [InlineData(TextAnchor.UpperCenter, -6f, 50f)]
    [InlineData(TextAnchor.UpperRight, 8f, 50f)]
    [InlineData(TextAnchor.MiddleLeft, -20f, 12.5f)]
    [InlineData(TextAnchor.LowerRight, 8f, -25f)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor alignment, float x, float top)
    {
        var t = MakeText("ab\nab", new Vector2(40f, 100f));
        t.alignment = alignment;
        Host.Step();
        // X is the left edge of the line: right-aligned it is 20 - 12 = 8. Tops count upwards, so
        // a 25-high block has its top at 12.5 when centred and at -50 + 25 = -25 at the bottom.
        Assert.Equal(x, t.Lines[0].X, 3);
        Assert.Equal(top, t.Lines[0].Top, 3);
        Assert.Equal(top - 12.5f, t.Lines[1].Top, 3);
    }

    [Fact]
    public void Line_spacing_spreads_the_lines()
    {
        var t = MakeText("a\nb\nc", new Vector2(100f, 100f));
        // Doubling the spacing makes each line step 25 instead of 12.5, down from the box top at
        // 50.
        t.lineSpacing = 2f;
        Host.Step();
        Assert.Equal([50f, 25f, 0f], t.Lines.Select(l => l.Top));
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        // Two lines need 25 of the 30 available and a third would need 37.5, so it is dropped
        // whole.
        var t = MakeText("a\nb\nc\nd", new Vector2(100f, 30f));
        Host.Step();
        Assert.Equal(["a", "b"], Lines(t));
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Host.Step();
        Assert.Equal(4, t.Lines.Count);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        // 10 characters in a 60-wide box: 6 per character fits at size 10, not at 11.
        var t = MakeText("aaaaaaaaaa", new Vector2(60f, 100f), 30);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 4;
        t.resizeTextMaxSize = 40;
        // Wrapping must be off for the width to decide: at size 20 the text would also fit as two
        // wrapped lines of five characters, 50 high.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Host.Step();
        Assert.Equal(10f, t.RenderedFontSize);
        Assert.Single(t.Lines);
    }

    [Fact]
    public void Preferred_sizes_follow_the_text()
    {
        var t = MakeText("abcd\nab", new Vector2(100f, 10f));
        // Read without a step, and not limited by the box: four characters of 6 make 24, and two
        // lines make 25 although the box is only 10 high.
        Assert.Equal(24f, t.preferredWidth, 3);
        Assert.Equal(25f, t.preferredHeight, 3);
    }

    [Fact]
    public void Each_line_is_drawn_as_text_at_canvas_scale_and_clipped_with_its_graphic()
    {
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        // Scale 2 doubles the font size to 20 and the line height to 25 pixels.
        scaler.scaleFactor = 2f;
        var viewport = Add<RectMask2D>("viewport", size: new Vector2(100f, 100f));
        var t = Add<Text>("text", viewport.transform, new Vector2(100f, 100f));
        t.text = "line one\nline two";
        t.fontSize = 10;
        t.color = Color.yellow;
        Host.Step();
        var lines = Backend.LastCommands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(["line one", "line two"], lines.Select(c => c.Text));
        Assert.All(lines, c => Assert.Equal(20f, c.FontSize, 3));
        Assert.All(lines, c => Assert.True(c.Scissor));
        // Top-left of the box: canvas (−50, 50) from the centre, times 2, in y-down pixels.
        Assert.Equal((860f, 440f), (lines[0].X, lines[0].Y));
        Assert.Equal(440f + 25f, lines[1].Y, 3);
        // The drawn colour has been rounded to 8 bits per channel, so the expected one goes
        // through Color32 as well.
        Assert.Equal((Color)(Color32)Color.yellow, lines[0].Color);
    }
}
