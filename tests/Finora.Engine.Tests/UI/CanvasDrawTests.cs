/*
 * Checks where canvas geometry lands on the screen and when it is drawn relative to scene
 * renderers. Each test sets up the shared Canvas, adds an image, steps one frame and then reads
 * the recorded meshes or draw commands. Expected positions assume a 1920 × 1080 screen whose
 * centre, (960, 540), is the origin of anchored positions; canvas y points up while drawn y points
 * down.
 */
using Finora.Engine.Rendering;
using Finora.Engine.UI;
using static Finora.Engine.Tests.Core.VectorAssert;

namespace Finora.Engine.Tests.UI;

public sealed class CanvasDrawTests : UiTestBase
{
    [Fact]
    public void An_overlay_image_is_drawn_in_screen_pixels_with_y_down()
    {
        // The centre lands at x = 960 - 860 = 100 and y = 540 - 440 = 100, so the 200 × 100 image
        // spans x 0..200 and y 50..150.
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

    [Theory]
    [InlineData(540f)]
    [InlineData(270f)]
    [InlineData(1080f)]
    public void A_camera_canvas_covers_the_screen_whatever_the_camera_zoom(float orthographicSize)
    {
        // The camera is moved off the origin and its zoom varies by row, yet the image must keep
        // its place: centre (960 - 910, 540 - 490) = (50, 50), so 0..100 on both axes.
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = orthographicSize;
        cam.transform.position = new Vector3(500f, -200f, -10f);
        Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Canvas.worldCamera = cam;
        Add<Image>("image", size: new Vector2(100f, 100f), position: new Vector2(-910f, 490f));
        Host.Step();
        var drawn = Drawn(Assert.Single(Meshes()));
        Assert.Equal(0f, drawn.Min(v => v.X), 2);
        Assert.Equal(100f, drawn.Max(v => v.X), 2);
        Assert.Equal(0f, drawn.Min(v => v.Y), 2);
        Assert.Equal(100f, drawn.Max(v => v.Y), 2);
    }

    [Fact]
    public void A_world_canvas_is_drawn_where_its_transform_puts_it()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        var sprite = new GameObject("scene").AddComponent<ShapeRenderer>();
        sprite.sortingOrder = 100;
        Canvas.renderMode = RenderMode.WorldSpace;
        CanvasRect.sizeDelta = new Vector2(200f, 100f);
        CanvasRect.position = new Vector3(100f, 50f, 0f);
        Add<Image>("image", size: new Vector2(20f, 20f));
        Host.Step();
        // The quad is symmetrical, so the average of its vertices is its centre. The camera looks
        // at the world origin, which maps to the screen centre; 50 units up in the world is
        // therefore 50 pixels less in drawn y.
        var drawn = Drawn(Assert.Single(Meshes()));
        Assert.Equal(960f + 100f, drawn.Average(v => v.X), 2);
        Assert.Equal(540f - 50f, drawn.Average(v => v.Y), 2);
    }

    [Theory]
    // canvas sorting order among renderers of orders 0 and 10 → expected drawing order
    [InlineData(-5, "canvas back front")]
    [InlineData(0, "back canvas front")]
    [InlineData(5, "back canvas front")]
    [InlineData(10, "back front canvas")]
    [InlineData(50, "back front canvas")]
    public void Camera_canvases_sort_among_the_cameras_renderers(int canvasOrder, string expected)
    {
        // The rows with orders 0 and 10 pin the ties: a canvas whose order equals a renderer's is
        // drawn after that renderer.
        var cam = new GameObject("cam").AddComponent<Camera>();
        var back = new GameObject("back").AddComponent<ShapeRenderer>();
        back.sortingOrder = 0;
        back.color = Color.red;
        var front = new GameObject("front").AddComponent<ShapeRenderer>();
        front.sortingOrder = 10;
        front.color = Color.blue;
        Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Canvas.worldCamera = cam;
        Canvas.sortingOrder = canvasOrder;
        Add<Image>("image");
        Host.Step();
        // Mesh commands stand for the canvas, and the two shapes are told apart by colour alone,
        // so red must stay unique to "back".
        var order = Backend.LastCommands.Select(c => c.Kind == DrawKind.Mesh ? "canvas" : c.Color == Color.red ? "back" : "front");
        Assert.Equal(expected, string.Join(" ", order));
    }

    [Fact]
    public void Overlay_canvases_draw_over_every_renderer()
    {
        new GameObject("cam").AddComponent<Camera>();
        var front = new GameObject("front").AddComponent<ShapeRenderer>();
        // The orders are set as far against the canvas as the test needs: 1000 for the renderer
        // and -1000 for the canvas, and the mesh must still be the last command.
        front.sortingOrder = 1000;
        Canvas.sortingOrder = -1000;
        Add<Image>("image");
        Host.Step();
        Assert.Equal(DrawKind.Mesh, Backend.LastCommands[^1].Kind);
    }
}
