/*
 * Pins down when the client runs headless, and the reason reported, using a stubbed display probe
 * for the decision and the real probe once.
 */
namespace Finora.Engine.Raylib.Tests;

public sealed class BackendChoiceTests
{
    /// <summary>
    /// An explicit request wins even when the display opens. Wayland alone still means headless,
    /// and empty names count as unset.
    /// </summary>
    [Theory]
    [InlineData(true, ":0", null, true, true, "--headless was given")]
    [InlineData(false, ":0", null, true, false, "display :0")]
    [InlineData(false, ":0", "wayland-0", true, false, "display :0")]
    [InlineData(false, ":7", null, false, true, "display :7 cannot be opened")]
    [InlineData(false, null, "wayland-0", true, true, "no X display")]
    [InlineData(false, "", "", true, true, "no display")]
    [InlineData(false, null, null, true, true, "no display")]
    public void Headless_when_asked_or_when_no_X_display_answers(bool requested, string? display, string? wayland, bool opens, bool headless, string reason)
    {
        var choice = BackendChoice.Decide(requested, display, wayland, _ => opens);
        Assert.Equal(headless, choice.Headless);
        Assert.Contains(reason, choice.Reason);
    }

    /// <summary>
    /// Relies on no X server using display number 65011.
    /// </summary>
    [Fact]
    public void A_display_nobody_serves_does_not_open() =>
        Assert.False(X11Display.CanOpen(":65011"));
}
