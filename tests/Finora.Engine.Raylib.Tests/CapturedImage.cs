using StbImageSharp;

namespace Finora.Engine.Raylib.Tests;

/// <summary>A decoded PNG capture with pixel look-ups for assertions.</summary>
public sealed class CapturedImage
{
    private readonly ImageResult _image;

    private CapturedImage(ImageResult image) => _image = image;

    public int Width => _image.Width;
    public int Height => _image.Height;

    public static CapturedImage Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * _image.Width + x) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>Asserts the pixel is within a small tolerance of the expected colour.</summary>
    public void AssertColor(int x, int y, (byte R, byte G, byte B) expected, int tolerance = 3)
    {
        var actual = At(x, y);
        Assert.True(Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }

    /// <summary>Pixels in the rectangle that differ from <paramref name="background"/>.</summary>
    public int CountDiffering(int x, int y, int width, int height, (byte R, byte G, byte B) background)
    {
        var count = 0;
        for (var py = y; py < y + height; py++)
            for (var px = x; px < x + width; px++)
                if (At(px, py) != background) count++;
        return count;
    }
}
