using Finora.Engine.Rendering;
using Finora.Engine.UI;
using static Finora.Engine.Tests.Core.VectorAssert;

namespace Finora.Engine.Tests.UI;

public sealed class CanvasDrawTests : UiTestBase
{
    [Fact]
    public void An_overlay_image_is_drawn_in_screen_pixels_with_y_down()
    {
        var image = Add<Image>("image", size: new Vector2(200f, 100f), position: new Vector2(-860f, 440f));
        image.color = Color.red;
        Host.Step();
        var mesh = Assert.Single(Meshes());
        var xs = Drawn(mesh).Select(v => v.X).ToArray();
        var ys = Drawn(mesh).Select(v => v.Y).ToArray();
        Assert.Equal(0f, xs.Min(), 3);
        Assert.Equal(200f, xs.Max(), 3);
        Assert.Equal(50f, ys.Min(), 3);
        Assert.Equal(150f, ys.Max(), 3);
        Assert.All(Drawn(mesh), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
    }
}
