/*
 * Turns the current particles of a system into draw commands and reports the world box around
 * them. TryGetBounds and Draw both fetch the system through the cached System property and give up
 * when it is missing or has no particles. Each then walks the first particleCount entries, asks
 * the system for the current size, and applies the transform to positions only in local simulation
 * space.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object, in the renderer order
/// (sorting layer, then <see cref="Renderer.sortingOrder"/>) among sprites: each particle is the
/// sprite, scaled to its size and tinted, or a filled circle without a sprite.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;

    /// <summary>The picture of each particle; null draws circles.</summary>
    public Sprite? sprite { get; set; }

    private ParticleSystem? System
    {
        get
        {
            // A null result is looked up again on the next read, so a system added later is still
            // found.
            if (_system is null || _system.IsDestroyedInternal) _system = OwnerOrNull?.GetComponent<ParticleSystem>();
            return _system;
        }
    }

    internal override bool TryGetBounds(out Bounds worldBounds)
    {
        worldBounds = default;
        var system = System;
        if (system is null || system.particleCount == 0) return false;
        var local = system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var t = transform;
        var particles = system.Particles;
        var maxSize = 0f;
        for (var i = 0; i < system.particleCount; i++)
        {
            var p = local ? t.TransformPoint(particles[i].position) : particles[i].position;
            system.Current(particles[i], out var size, out _);
            maxSize = MathF.Max(maxSize, size);
            // The first particle seeds the box; growing the default box instead would pull the
            // world origin into it.
            if (i == 0) worldBounds = new Bounds(p, Vector3.zero);
            else worldBounds.Encapsulate(p);
        }
        worldBounds.extents += new Vector3(maxSize, maxSize, 0f);
        return true;
    }

    internal override void Draw(in CameraView view, List<DrawCommand> commands)
    {
        var system = System;
        if (system is null || system.particleCount == 0) return;
        var local = system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var t = transform;
        // Only the x scale counts, and its absolute value keeps sizes positive under a mirrored
        // transform.
        var scale = local ? MathF.Abs(t.lossyScale.x) : 1f;
        var ppu = view.PixelsPerUnit;
        // A destroyed sprite counts as none, so its particles fall back to circles.
        var s = sprite is { IsDestroyedInternal: false } live ? live : null;
        var particles = system.Particles;
        for (var i = 0; i < system.particleCount; i++)
        {
            ref readonly var p = ref particles[i];
            system.Current(p, out var size, out var color);
            var at = view.WorldToPixel(local ? t.TransformPoint(p.position) : p.position);
            var pixels = size * scale * ppu;
            if (s is null)
            {
                commands.Add(new DrawCommand { Kind = DrawKind.Circle, X = at.x, Y = at.y, Width = pixels * 0.5f, Color = color });
                continue;
            }
            var r = s.rect;
            // X and Y are the corner and the origin leads back to the centre: at.x 100 with pixels
            // 32 gives X 84 and OriginX 16. SourceY turns a rect measured from the opposite edge:
            // texture height 256, y 0, height 64 gives 192.
            commands.Add(new DrawCommand
            {
                Kind = DrawKind.Sprite,
                X = at.x - pixels * 0.5f,
                Y = at.y - pixels * 0.5f,
                Width = pixels,
                Height = pixels,
                OriginX = pixels * 0.5f,
                OriginY = pixels * 0.5f,
                Rotation = p.rotation,
                Color = color,
                Texture = s.texture,
                SourceX = r.x,
                SourceY = s.texture.height - r.y - r.height,
                SourceWidth = r.width,
                SourceHeight = r.height,
            });
        }
    }
}
