using StbImageWriteSharp;

namespace Finora.Engine.Raylib;

/// <summary>Writes RGBA pixels as a PNG file, atomically so readers never see half a file.</summary>
internal static class PngFile
{
    public static bool Write(string path, byte[] rgba, int width, int height)
    {
        var temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = File.Create(temp))
                new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Frame capture failed: cannot write {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
