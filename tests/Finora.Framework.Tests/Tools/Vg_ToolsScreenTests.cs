/*
 * Checks that Vg_Tools.SetResolution scales a remembered base size instead of the current one;
 * because that base and Screen are static, both are reset before and after each test and the class
 * runs in a shared xUnit collection.
 */
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Tools;

[Collection(SerialStateCollection.Name)]
public sealed class Vg_ToolsScreenTests : IDisposable
{
    public Vg_ToolsScreenTests()
    {
        Screen.Reset();
        Vg_Tools.defaultResolutionW = 0;
        Vg_Tools.defaultResolutionH = 0;
    }

    public void Dispose()
    {
        Screen.Reset();
        Vg_Tools.defaultResolutionW = 0;
        Vg_Tools.defaultResolutionH = 0;
    }

    [Fact]
    public void Rate_is_clamped_and_applied_to_the_size_seen_at_the_first_call()
    {
        var requests = new List<(int, int)>();
        Screen.SetSize(1280, 720);
        Screen.ResolutionChanged += (w, h) => requests.Add((w, h));

        // The rate 0.1 is raised to 0.2: 1280 × 0.2 = 256 and 720 × 0.2 = 144.
        Vg_Tools.SetResolution(0.1f);
        Assert.Equal((256, 144), (Screen.width, Screen.height));
        Assert.True(Screen.fullScreen);

        // This later size must not become the new base, so rate 2, lowered to 1, gives 1280 × 720
        // again.
        Screen.SetSize(800, 600);
        Vg_Tools.SetResolution(2f);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));

        Vg_Tools.SetResolution(0.75f);
        Assert.Equal([(256, 144), (1280, 720), (960, 540)], requests);
        Assert.Equal(1280f, Vg_Tools.defaultResolutionW);
    }

    [Fact]
    public void Fractional_sizes_round_up()
    {
        Screen.SetSize(1001, 333);
        // 500.5 becomes 501 and 166.5 becomes 167; rounding halves to even would give 500 and 166.
        Vg_Tools.SetResolution(0.5f);
        Assert.Equal((501, 167), (Screen.width, Screen.height));
    }
}
