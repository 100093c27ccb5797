/*
 * Turns a sprite, tint and flips into one draw command per view, and reports a world box for
 * culling. Draw sizes and places the sprite in pixels around its pivot, then either emits a sprite
 * command or, when a first-slot material exists, returns Quad's mesh command instead. Both paths
 * and TryGetBounds read the live transform, so nothing is cached between calls. A null or
 * destroyed sprite draws nothing.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.Components;

/// <summary>
/// Draws a sprite at its transform: position at the sprite's pivot, z rotation and scale applied. With a
/// material in its first slot it draws as a textured quad through that material, so the material's shader
/// and main texture offset and scale apply (a scrolling texture repeats).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    /// <summary>Tint multiplied with the texture.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Mirrors the sprite about its pivot.</summary>
    public bool flipX { get; set; }

    public bool flipY { get; set; }

    internal override bool TryGetBounds(out Bounds worldBounds)
    {
        var s = sprite;
        worldBounds = default;
        if (s is null || s.IsDestroyedInternal) return false;
        var r = s.rect;
        // Edges in local units relative to the pivot: a 64-pixel-wide rect with pivot.x 16 at 32
        // pixels per unit spans -0.5 to 1.5, and flipX turns that into -1.5 to 0.5.
        float left = -s.pivot.x / s.pixelsPerUnit, right = (r.width - s.pivot.x) / s.pixelsPerUnit;
        float bottom = -s.pivot.y / s.pixelsPerUnit, top = (r.height - s.pivot.y) / s.pixelsPerUnit;
        if (flipX) (left, right) = (-right, -left);
        if (flipY) (bottom, top) = (-top, -bottom);
        var t = transform;
        // The box starts as a zero-size one on a real corner, since growing a default box would
        // pull in the world origin. All four corners are needed because rotation can make any of
        // them the extreme.
        worldBounds = new Bounds(t.TransformPoint(new Vector3(left, bottom, 0f)), Vector3.zero);
        worldBounds.Encapsulate(t.TransformPoint(new Vector3(right, bottom, 0f)));
        worldBounds.Encapsulate(t.TransformPoint(new Vector3(right, top, 0f)));
        worldBounds.Encapsulate(t.TransformPoint(new Vector3(left, top, 0f)));
        return true;
    }

    internal override void Draw(in CameraView view, List<DrawCommand> commands)
    {
        var s = sprite;
        if (s is null || s.IsDestroyedInternal) return;
        var t = transform;
        var scale = t.lossyScale;
        // A flip and a negative scale cancel out; the sizes below use the absolute scale, so the
        // sign survives only here.
        var mirrorX = flipX ^ (scale.x < 0f);
        var mirrorY = flipY ^ (scale.y < 0f);
        var r = s.rect;
        var width = r.width / s.pixelsPerUnit * MathF.Abs(scale.x) * view.PixelsPerUnit;
        var height = r.height / s.pixelsPerUnit * MathF.Abs(scale.y) * view.PixelsPerUnit;
        var pivotX = s.pivot.x / r.width;
        var pivotY = s.pivot.y / r.height;
        var originX = (mirrorX ? 1f - pivotX : pivotX) * width;
        // The pivot is measured from the bottom but the origin from the top, hence the unmirrored
        // case is the inverted one.
        var originY = (mirrorY ? pivotY : 1f - pivotY) * height;
        // Testing sharedMaterial matters: reading material would copy the shared materials.
        if (sharedMaterial is { } material)
        {
            commands.Add(Quad(view, s, material));
            return;
        }
        var at = view.WorldToPixel(t.position);
        // SourceY counts from the texture's top: height 256 with a rect at y 32, height 64, gives
        // 160. Negative source sizes carry the mirroring.
        commands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            X = at.x - originX,
            Y = at.y - originY,
            Width = width,
            Height = height,
            OriginX = originX,
            OriginY = originY,
            Rotation = view.ScreenAngle(t.right),
            Color = color,
            Texture = s.texture,
            SourceX = r.x,
            SourceY = s.texture.height - r.y - r.height,
            SourceWidth = mirrorX ? -r.width : r.width,
            SourceHeight = mirrorY ? -r.height : r.height,
        });
    }

    /// <summary>The sprite as two triangles in draw space, texture coordinates from its rectangle (mirrored when flipped).</summary>
    private DrawCommand Quad(in CameraView view, Sprite s, Material material)
    {
        var r = s.rect;
        var t = transform;
        float left = -s.pivot.x / s.pixelsPerUnit, right = (r.width - s.pivot.x) / s.pixelsPerUnit;
        float bottom = -s.pivot.y / s.pixelsPerUnit, top = (r.height - s.pivot.y) / s.pixelsPerUnit;
        float u0 = r.x / s.texture.width, u1 = (r.x + r.width) / s.texture.width;
        float v0 = r.y / s.texture.height, v1 = (r.y + r.height) / s.texture.height;
        // Only the flags are checked, as TransformPoint already applies a negative scale to the
        // corners.
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        Color32 tint = color;
        // A local function cannot capture an in parameter, so it uses this copy.
        var v = view;
        MeshVertex Corner(float x, float y, float u, float w)
        {
            var p = v.WorldToPixel(t.TransformPoint(new Vector3(x, y, 0f)));
            return new MeshVertex { X = p.x, Y = p.y, U = u, V = w, Color = tint };
        }
        return new DrawCommand
        {
            Kind = DrawKind.Mesh,
            Color = Color.white,
            Texture = s.texture,
            Material = material,
            Vertices = [Corner(left, bottom, u0, v0), Corner(left, top, u0, v1), Corner(right, top, u1, v1), Corner(right, bottom, u1, v0)],
            Indices = [0, 1, 2, 2, 3, 0],
            IndexStart = 0,
            IndexCount = 6,
        };
    }
}
