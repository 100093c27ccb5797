namespace Finora.Engine.Raylib.Tests;

public sealed class BackendChoiceTests
{
    [Theory]
    [InlineData(true, ":0", null, true)]
    [InlineData(false, ":0", null, false)]
    [InlineData(false, null, "wayland-0", false)]
    [InlineData(false, "", "", true)]
    [InlineData(false, null, null, true)]
    public void Headless_when_asked_or_when_there_is_no_display(bool requested, string? display, string? wayland, bool headless)
    {
        var choice = BackendChoice.Decide(requested, display, wayland);
        Assert.Equal(headless, choice.Headless);
        Assert.False(string.IsNullOrWhiteSpace(choice.Reason));
    }
}
