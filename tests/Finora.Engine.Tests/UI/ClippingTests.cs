/*
 * Checks how rectangular masks, stencil masks and nested canvases clip what is drawn and what a
 * raycast hits. A test builds a small scene with Add, calls Host.Step to run a frame, then
 * inspects the batches from Meshes, the pixels from Paint or the answer of Raycast. Scene changes
 * have to come before the step for the batches to show them, whereas two tests change the scene
 * after it to show that raycasts answer without another frame. Positions are offsets from the
 * canvas centre, which lies at screen point (960, 540), so a graphic 200 wide at x 0 spans 860 to
 * 1060.
 */
using Finora.Engine.Rendering;
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class ClippingTests : UiTestBase
{
    /// <summary>
    /// Byte colours to compare with painted pixels and mesh vertices. Black is what a pixel holds
    /// where nothing was drawn, so it marks clipped areas in the assertions.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [Fact]
    public void Rect_masks_scissor_children_and_cull_those_wholly_outside()
    {
        // The mask spans x 860 to 1060. "across" is centred on its right edge and spans 1010 to
        // 1110, so half of it survives; "outside" spans 1335 to 1385 and shares no point with the
        // mask.
        var viewport = Add<RectMask2D>("viewport", size: new Vector2(200f, 100f));
        var inside = Add<Image>("inside", viewport.transform, new Vector2(50f, 50f));
        var across = Add<Image>("across", viewport.transform, new Vector2(100f, 50f), new Vector2(100f, 0f));
        var outside = Add<Image>("outside", viewport.transform, new Vector2(50f, 50f), new Vector2(400f, 0f));
        inside.color = Color.red;
        across.color = Color.green;
        Host.Step();
        Assert.True(outside.canvasRenderer.cull);
        Assert.False(across.canvasRenderer.cull);
        // A culled graphic takes no place in the draw order, which its depth of -1 shows.
        Assert.Equal(-1, outside.depth);
        var mesh = Assert.Single(Meshes());
        Assert.True(mesh.Scissor);
        Assert.Equal((860f, 490f, 200f, 100f), (mesh.ClipX, mesh.ClipY, mesh.ClipWidth, mesh.ClipHeight));
        // Two quads of six indices each: the differently coloured "inside" and "across" share one
        // batch, and the culled image adds nothing to it.
        Assert.Equal(2 * 6, mesh.IndexCount);

        var pixels = Paint();
        // The samples lie inside the first image, then 10 pixels to either side of the mask's
        // right edge at 1060.
        Assert.Equal(Red, Pixel(pixels, 960, 540));
        Assert.Equal(Green, Pixel(pixels, 1050, 540));
        Assert.Equal(Black, Pixel(pixels, 1070, 540)); // the part of "across" beyond the mask
    }

    [Fact]
    public void Nested_rect_masks_clip_to_their_intersection_and_padding()
    {
        var outer = Add<RectMask2D>("outer", size: new Vector2(200f, 200f));
        var inner = Add<RectMask2D>("inner", outer.transform, new Vector2(200f, 200f), new Vector2(100f, 100f));
        // The first component of the padding moves the left edge inwards, here from 960 to 970.
        inner.padding = new Vector4(10f, 0f, 0f, 0f);
        Add<Image>("content", inner.transform, new Vector2(400f, 400f));
        Host.Step();
        // The overlap runs from 970 to 1060 in x, hence the width of 90. With y up it runs from
        // 540 to 640; ClipY counts from the top of the 1080 high screen, so it is 1080 - 640 =
        // 440.
        var mesh = Assert.Single(Meshes());
        // Inner spans x 960..1160 (from 970 with padding); outer spans 860..1060.
        Assert.Equal((970f, 440f, 90f, 100f), (mesh.ClipX, mesh.ClipY, mesh.ClipWidth, mesh.ClipHeight));
    }

    [Fact]
    public void Unmaskable_graphics_ignore_masks()
    {
        // The image lies far outside the 10 × 10 mask, so if masking applied it would be culled
        // and there would be no mesh to find.
        var viewport = Add<RectMask2D>("viewport", size: new Vector2(10f, 10f));
        var free = Add<Image>("free", viewport.transform, new Vector2(50f, 50f), new Vector2(400f, 0f));
        free.maskable = false;
        Host.Step();
        Assert.False(Assert.Single(Meshes()).Scissor);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Masks_clip_children_to_the_mask_graphic_through_the_stencil(bool showMaskGraphic)
    {
        // A radial half fill makes the mask a non-rectangular shape: the left half of a 200 × 200 square.
        var maskImage = Add<Image>("mask", size: new Vector2(200f, 200f));
        maskImage.color = Color.blue;
        maskImage.type = Image.Type.Filled;
        maskImage.fillMethod = Image.FillMethod.Radial360;
        maskImage.fillAmount = 0.5f;
        var mask = maskImage.gameObject.AddComponent<Mask>();
        mask.showMaskGraphic = showMaskGraphic;
        // The child spans x 760 to 1160 and y 490 to 590, wider than the mask and lower than it.
        // That leaves areas where only the mask graphic, only the child, or both could show.
        var child = Add<Image>("child", maskImage.transform, new Vector2(400f, 100f));
        child.color = Color.red;
        var after = Add<Image>("after", size: new Vector2(20f, 20f), position: new Vector2(300f, 0f));
        after.color = Color.green;
        Host.Step();

        var meshes = Meshes();
        // The order is mask shape, child, mask removal, then the later sibling. The mask writes 1,
        // the child draws where the stencil is 1, and the third mesh sets those pixels back to 0
        // without touching colour. Without that removal the stencil value would outlive the mask's
        // children.
        Assert.Equal(4, meshes.Count);
        // Hiding the mask graphic only turns off its colour output; the shape still has to be
        // written to the stencil, or the child would have nothing to test against.
        Assert.Equal((true, (byte)1, showMaskGraphic), (meshes[0].StencilWrite, meshes[0].StencilValue, !meshes[0].NoColor));
        Assert.Equal((byte)1, meshes[1].StencilTest);
        Assert.Equal((true, (byte)1, (byte)0, true), (meshes[2].StencilWrite, meshes[2].StencilTest, meshes[2].StencilValue, meshes[2].NoColor));
        Assert.Equal((byte)0, meshes[3].StencilTest);

        var pixels = Paint();
        Assert.Equal(Red, Pixel(pixels, 900, 540));          // child inside the left half
        Assert.Equal(Black, Pixel(pixels, 1020, 540));       // child over the unfilled right half
        Assert.Equal(Black, Pixel(pixels, 800, 540));        // child beyond the mask
        Assert.Equal(showMaskGraphic ? Blue : Black, Pixel(pixels, 900, 600)); // mask graphic above the child
        Assert.Equal(Green, Pixel(pixels, 1260, 540));       // drawn after the mask: not clipped
    }

    /// <summary>Drawing agrees with the raycasts (RaycastOrderTests): a mask without its graphic masks nothing.</summary>
    [Fact]
    public void An_enabled_mask_whose_graphic_is_disabled_neither_draws_nor_clips()
    {
        // The Mask component stays enabled and only its Image is turned off, so the single mesh
        // left is the child's, with no stencil write or test.
        var maskImage = Add<Image>("mask", size: new Vector2(200f, 200f));
        maskImage.gameObject.AddComponent<Mask>();
        maskImage.enabled = false;
        var child = Add<Image>("child", maskImage.transform, new Vector2(400f, 100f));
        child.color = Color.red;
        Host.Step();
        var mesh = Assert.Single(Meshes());
        Assert.Equal((false, (byte)0), (mesh.StencilWrite, mesh.StencilTest));
        Assert.Equal(Red, Pixel(Paint(), 800, 540)); // beyond the mask's square
    }

    [Fact]
    public void Raycasts_are_clipped_by_rect_masks_and_mask_shapes()
    {
        var viewport = Add<RectMask2D>("viewport", size: new Vector2(200f, 100f));
        // The image spans x 460 to 1460, so the point at 1200 is within its own rectangle and is
        // refused only because the viewport ends at 1060.
        var wide = Add<Image>("wide", viewport.transform, new Vector2(1000f, 100f));
        var maskImage = Add<Image>("mask", size: new Vector2(200f, 200f), position: new Vector2(0f, 300f));
        maskImage.type = Image.Type.Filled;
        maskImage.fillMethod = Image.FillMethod.Horizontal;
        // Half a horizontal fill leaves the mask shape at x 860 to 960. The child covers 860 to
        // 1060, so the hit at 1000 fails on the unfilled half of the mask, not on the child's
        // rectangle.
        maskImage.fillAmount = 0.5f;
        maskImage.gameObject.AddComponent<Mask>();
        var masked = Add<Image>("masked", maskImage.transform, new Vector2(200f, 200f));
        Host.Step();

        Assert.True(wide.Raycast(new Vector2(960f, 540f), null));
        Assert.False(wide.Raycast(new Vector2(1200f, 540f), null));
        Assert.True(masked.Raycast(new Vector2(900f, 840f), null));
        Assert.False(masked.Raycast(new Vector2(1000f, 840f), null));
        Assert.False(masked.Raycast(new Vector2(700f, 840f), null));
        // No step follows: deactivating the object is enough for the next raycast to miss.
        wide.gameObject.SetActive(false);
        Assert.False(wide.Raycast(new Vector2(960f, 540f), null));
    }

    [Fact]
    public void An_override_sorting_canvas_stops_clipping_from_above_and_draws_on_its_own()
    {
        var viewport = Add<RectMask2D>("viewport", size: new Vector2(100f, 100f));
        var popupGo = new GameObject("popup", typeof(RectTransform));
        popupGo.transform.SetParent(viewport.transform, false);
        var popup = popupGo.AddComponent<Canvas>();
        // This flag takes the nested canvas out of its parent's order and clipping. Its image
        // spans x 760 to 1160 although the viewport above it covers only 910 to 1010, which is why
        // the hit at 1100 succeeds.
        popup.overrideSorting = true;
        popup.sortingOrder = 5;
        var inPopup = Add<Image>("in popup", popupGo.transform, new Vector2(400f, 50f));
        inPopup.color = Color.red;
        var below = Add<Image>("below", viewport.transform, new Vector2(50f, 50f));
        below.color = Color.green;
        Host.Step();
        var meshes = Meshes();
        Assert.Equal(2, meshes.Count);
        Assert.False(meshes[1].Scissor);                            // popup last, unclipped
        Assert.Equal(Red, Drawn(meshes[1])[0].Color);
        Assert.True(inPopup.Raycast(new Vector2(1100f, 540f), null));
        // The render order is a rank among the canvases, not the sorting order: the popup with
        // sorting order 5 is simply second.
        Assert.Equal(1, popup.renderOrder);
        Assert.Equal(0, Canvas.renderOrder);
    }

    [Fact]
    public void Empty_graphics_keep_their_place_and_hits_follow_the_rect_not_the_mesh()
    {
        // A Text without text has nothing to draw, yet it must keep depth 0 so that the image
        // after it gets 1.
        var empty = Add<Text>("empty", size: new Vector2(200f, 100f));
        var filled = Add<Image>("filled", size: new Vector2(200f, 100f));
        filled.type = Image.Type.Filled;
        filled.fillMethod = Image.FillMethod.Horizontal;
        // The fill ends at x 910, a quarter of the way from 860 to 1060. A graphic's own fill does
        // not limit its hits, unlike the fill of a Mask above it.
        filled.fillAmount = 0.25f;
        Host.Step();
        Assert.Equal((0, 1), (empty.depth, filled.depth));
        Assert.True(empty.Raycast(new Vector2(1050f, 580f), null));
        Assert.True(filled.Raycast(new Vector2(1050f, 580f), null)); // beyond the filled quarter, inside the rect
        Assert.False(filled.Raycast(new Vector2(1070f, 580f), null));
        // Moved by a script after the frame was drawn: hits follow at once.
        filled.rectTransform.anchoredPosition = new Vector2(500f, 0f);
        // The rectangle now spans x 1360 to 1560, so the new place hits and the old one misses,
        // with no step in between.
        Assert.True(filled.Raycast(new Vector2(1550f, 580f), null));
        Assert.False(filled.Raycast(new Vector2(1050f, 580f), null));
    }

    [Fact]
    public void Canvases_draw_by_sorting_order()
    {
        // This canvas is made before "underneath" is added to the test canvas, so drawing it last
        // at first can come only from its order of 10.
        var topGo = new GameObject("top", typeof(RectTransform));
        var top = topGo.AddComponent<Canvas>();
        top.sortingOrder = 10;
        var onTop = Add<Image>("on top", topGo.transform);
        onTop.color = Color.red;
        var underneath = Add<Image>("underneath");
        underneath.color = Color.green;
        Host.Step();
        var meshes = Meshes();
        Assert.Equal(Green, Drawn(meshes[0])[0].Color);
        Assert.Equal(Red, Drawn(meshes[1])[0].Color);
        // An order of -1 is below the test canvas's 0, so after the next frame the red image moves
        // from the second mesh to the first.
        top.sortingOrder = -1;
        Host.Step();
        Assert.Equal(Red, Drawn(Meshes()[0])[0].Color);
    }
}
