/*
 * Takes a snapshot of a live window's pixels over its own short-lived X connection. Read copies a
 * rectangle out of the server's image into a managed [row, column] array, with Channel extracting
 * each colour, and releases the native memory before returning. Count then works on that array
 * alone, so one capture can be tested several times.
 */
using System.Runtime.InteropServices;

namespace Finora.EndToEnd.Tests;

/// <summary>Reads what a window shows right now (XGetImage), for pixel checks of a running client.</summary>
public static partial class X11Capture
{
    private const int ZPixmap = 2;

    /// <summary>The window's pixels in the rectangle (window coordinates, clipped to the window), row by row.</summary>
    public static (byte R, byte G, byte B)[,] Read(string display, string window, int x, int y, int w, int h)
    {
        // Must come before the first request: Xlib's default handler would end the test process,
        // while this one lets a failed XGetImage return null for the assertion below.
        X11Errors.Install();
        var dpy = XOpenDisplay(display);
        Assert.True(dpy != 0, $"cannot open X display {display}");
        try
        {
            // The window id must be decimal text. All planes are requested, so no colour bits are
            // masked off.
            var image = XGetImage(dpy, ulong.Parse(window), x, y, (uint)w, (uint)h, ulong.MaxValue, ZPixmap);
            Assert.True(image != 0, "XGetImage failed");
            try
            {
                // XImage (LP64): data at 16, bytes_per_line at 44, bits_per_pixel at 48, the colour masks at 56, 64, 72.
                var data = Marshal.ReadIntPtr(image, 16);
                var stride = Marshal.ReadInt32(image, 44);
                var bits = Marshal.ReadInt32(image, 48);
                Assert.True(bits == 32, $"expected a 32-bit image, got {bits} bits per pixel");
                var (red, green, blue) = ((ulong)Marshal.ReadInt64(image, 56), (ulong)Marshal.ReadInt64(image, 64), (ulong)Marshal.ReadInt64(image, 72));
                var pixels = new (byte, byte, byte)[h, w];
                for (var row = 0; row < h; row++)
                {
                    for (var col = 0; col < w; col++)
                    {
                        // Rows are stride bytes apart, which may exceed w * 4. Going through uint
                        // stops a set top bit from being sign-extended into the upper half.
                        var p = (ulong)(uint)Marshal.ReadInt32(data, row * stride + col * 4);
                        pixels[row, col] = (Channel(p, red), Channel(p, green), Channel(p, blue));
                    }
                }
                return pixels;
            }
            finally
            {
                // The pixel buffer is a separate allocation whose pointer lives in the struct, so
                // it is freed first.
                XFree(Marshal.ReadIntPtr(image, 16));
                XFree(image);
            }
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    /// <summary>The pixels of a capture that pass <paramref name="test"/>.</summary>
    public static int Count((byte R, byte G, byte B)[,] pixels, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        foreach (var p in pixels) if (test(p)) count++;
        return count;
    }

    /// <summary>
    /// Shifts the masked bits down to bit 0: pixel 0x12AB34 with mask 0xFF00 gives 0xAB00, then
    /// 0xAB. A mask wider than eight bits would lose its high bits in the cast.
    /// </summary>
    private static byte Channel(ulong pixel, ulong mask) =>
        mask == 0 ? (byte)0 : (byte)((pixel & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
