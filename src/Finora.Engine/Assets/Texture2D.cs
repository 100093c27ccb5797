namespace Finora.Engine.Assets;

/// <summary>
/// An RGBA32 image whose pixels stay readable. Rows run top to bottom. The render backend
/// uploads it lazily and again whenever <see cref="Version"/> changes.
/// </summary>
public class Texture2D : Object
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
    }

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; backends re-upload when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned GPU resource; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = color.ToBytes();
    }

    /// <summary>Replaces the image with a decoded PNG or JPEG; false when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            width = image.Width;
            height = image.Height;
            Pixels = image.Data;
            Apply();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {width}x{height}");
        return (y * width + x) * 4;
    }
}
