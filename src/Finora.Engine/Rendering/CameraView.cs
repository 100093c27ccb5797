namespace Finora.Engine.Rendering;

/// <summary>
/// An orthographic view: maps world points (y up) to screen pixels. <see cref="WorldToScreen"/>
/// gives the engine's screen space (origin bottom-left), <see cref="WorldToPixel"/> the draw
/// space of <see cref="DrawCommand"/> (origin top-left, y down).
/// </summary>
public readonly struct CameraView
{
    /// <summary>Vertical half-extent of the default view: the 1080-pixel design height.</summary>
    public const float DefaultOrthographicSize = 540f;

    private readonly Matrix4x4 _worldToCamera;
    private readonly Matrix4x4 _cameraToWorld;

    public CameraView(Vector3 position, Quaternion rotation, float orthographicSize, int pixelWidth, int pixelHeight)
    {
        _cameraToWorld = Matrix4x4.TRS(position, rotation, Vector3.one);
        _worldToCamera = _cameraToWorld.inverse;
        PixelWidth = Math.Max(1, pixelWidth);
        PixelHeight = Math.Max(1, pixelHeight);
        PixelsPerUnit = PixelHeight / (2f * MathF.Max(orthographicSize, 1e-6f));
    }

    /// <summary>The view used when the scene has no camera: centred on the origin, 1080 world units tall.</summary>
    public static CameraView Default(int pixelWidth, int pixelHeight) =>
        new(new Vector3(0f, 0f, -10f), Quaternion.identity, DefaultOrthographicSize, pixelWidth, pixelHeight);

    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Screen pixels, origin bottom-left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var local = _worldToCamera.MultiplyPoint3x4(world);
        return new Vector3(local.x * PixelsPerUnit + PixelWidth * 0.5f, local.y * PixelsPerUnit + PixelHeight * 0.5f, local.z);
    }

    /// <summary>Inverse of <see cref="WorldToScreen"/>; screen z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var local = new Vector3((screen.x - PixelWidth * 0.5f) / PixelsPerUnit, (screen.y - PixelHeight * 0.5f) / PixelsPerUnit, screen.z);
        return _cameraToWorld.MultiplyPoint3x4(local);
    }

    /// <summary>Draw-space pixels: origin top-left, y down.</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        var s = WorldToScreen(world);
        return new Vector2(s.x, PixelHeight - s.y);
    }

    /// <summary>Clockwise on-screen angle, in degrees, of a world direction.</summary>
    public float ScreenAngle(Vector3 worldDirection)
    {
        var d = _worldToCamera.MultiplyVector(worldDirection);
        return -MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
    }

    /// <summary>True when a world box (its xy extent at its centre's depth) reaches into the view.</summary>
    public bool Sees(in Bounds bounds)
    {
        var lo = bounds.min;
        var hi = bounds.max;
        var z = bounds.center.z;
        var a = WorldToScreen(new Vector3(lo.x, lo.y, z));
        var b = WorldToScreen(new Vector3(hi.x, lo.y, z));
        var c = WorldToScreen(new Vector3(hi.x, hi.y, z));
        var d = WorldToScreen(new Vector3(lo.x, hi.y, z));
        var minX = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        var maxX = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        var minY = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        var maxY = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return maxX >= 0f && minX <= PixelWidth && maxY >= 0f && minY <= PixelHeight;
    }
}
