/*
 * Checks the two ways of changing the static Screen size: SetResolution raises ResolutionChanged
 * so the backend can follow, while SetSize records a size silently. Screen is shared by the
 * process, so Reset runs before and after each test.
 */
namespace Finora.Engine.Tests.Platform;

[Collection(EngineGlobalStateCollection.Name)]
public sealed class ScreenTests : IDisposable
{
    public ScreenTests() => Screen.Reset();

    public void Dispose() => Screen.Reset();

    [Fact]
    public void SetResolution_changes_the_size_and_tells_the_backend()
    {
        var asked = new List<(int, int)>();
        Screen.ResolutionChanged += (w, h) => asked.Add((w, h));

        Screen.SetResolution(1280, 720, fullscreen: true);

        Assert.Equal((1280, 720, true), (Screen.width, Screen.height, Screen.fullScreen));
        Assert.Equal([(1280, 720)], asked);
    }

    [Fact]
    public void SetSize_from_the_loop_raises_nothing_and_ignores_a_minimised_window()
    {
        var raised = 0;
        Screen.ResolutionChanged += (_, _) => raised++;

        Screen.SetSize(800, 600);
        // A zero size is dropped, so 800 x 600 from the call before must survive.
        Screen.SetSize(0, 0);

        Assert.Equal((800, 600), (Screen.width, Screen.height));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void SetResolution_refuses_a_size_that_is_not_positive()
    {
        // The check has to come before any value is stored: after the exception the height, too,
        // is still the default.
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 720, false));
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.width, Screen.height));
    }
}
