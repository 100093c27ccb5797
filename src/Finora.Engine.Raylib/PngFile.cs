using StbImageWriteSharp;

namespace Finora.Engine.Raylib;

/// <summary>Writes RGBA pixels as a PNG file, atomically so readers never see half a file.</summary>
internal static class PngFile
{
    public static bool Write(string path, byte[] rgba, int width, int height)
    {
        try
        {
            using var png = new MemoryStream(width * height + 1024);
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
            AtomicFile.WriteAllBytes(path, png.GetBuffer().AsSpan(0, (int)png.Length));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Frame capture failed: cannot write {path}: {e.Message}");
            return false;
        }
    }
}
