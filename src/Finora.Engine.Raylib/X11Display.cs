/*
 * Probes an X display by opening a connection and closing it at once, keeping only whether it
 * succeeded.
 */
using System.Runtime.InteropServices;

namespace Finora.Engine.Raylib;

/// <summary>Asks Xlib whether an X display answers, before raylib tries (and crashes if it does not).</summary>
internal static partial class X11Display
{
    public static bool CanOpen(string name)
    {
        try
        {
            // The native library is loaded on this first call, so a missing libX11 surfaces inside
            // the try and becomes a warning and false.
            var display = XOpenDisplay(name);
            // A zero handle means no connection was made, so there is nothing to close.
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning($"libX11 is not available ({e.Message}); no window can open");
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
