using Rlgl = Raylib_cs.Rlgl;
using Rl = Raylib_cs.Raylib;

namespace Finora.Engine.Raylib;

/// <summary>Reads the back buffer (after drawing, before it is presented) and writes it as PNG.</summary>
internal static class RaylibFrameCapture
{
    /// <summary>Writes the current back buffer to <paramref name="path"/>; false (with a log line) on failure.</summary>
    public static unsafe bool Capture(string path, int width, int height)
    {
        // Draw calls are batched: flush them into the back buffer before reading it.
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels == null)
        {
            Debug.LogError($"Frame capture failed: could not read the {width}x{height} back buffer");
            return false;
        }
        try
        {
            // rlReadScreenPixels already flips the rows top-down and makes alpha opaque.
            var bytes = new ReadOnlySpan<byte>(pixels, width * height * 4).ToArray();
            return PngFile.Write(path, bytes, width, height);
        }
        finally
        {
            Rl.MemFree(pixels);
        }
    }
}
