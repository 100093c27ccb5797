using System.Runtime.InteropServices;

namespace Finora.EndToEnd.Tests;

/// <summary>What a window manager does, done by hand on a bare X server.</summary>
public static partial class X11Client
{
    private const int ClientMessage = 33;

    /// <summary>Asks the window to close as a close button does: a WM_DELETE_WINDOW client message
    /// (xdotool's windowclose destroys the window instead).</summary>
    public static void RequestClose(string display, ulong window)
    {
        X11Errors.Install();
        var x = XOpenDisplay(display);
        Assert.True(x != 0, $"cannot open X display {display}");
        try
        {
            var protocols = XInternAtom(x, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(x, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage); // type
            BitConverter.TryWriteBytes(ev.AsSpan(16), 1);            // send_event
            BitConverter.TryWriteBytes(ev.AsSpan(24), (long)x);      // display
            BitConverter.TryWriteBytes(ev.AsSpan(32), window);       // window
            BitConverter.TryWriteBytes(ev.AsSpan(40), protocols);    // message_type
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);           // format
            BitConverter.TryWriteBytes(ev.AsSpan(56), delete);       // data.l[0]
            Assert.True(XSendEvent(x, window, 0, 0, ev) != 0, "XSendEvent failed");
            XFlush(x);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    /// <summary>Takes the keyboard focus away from every window, as switching to another application does.</summary>
    public static void DropFocus(string display)
    {
        X11Errors.Install();
        var x = XOpenDisplay(display);
        Assert.True(x != 0, $"cannot open X display {display}");
        try
        {
            XSetInputFocus(x, 0, 0, 0); // None, RevertToNone, CurrentTime
            XFlush(x);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    /// <summary>
    /// Minimises the window as a window manager does when asked to (xdotool windowminimize only asks):
    /// unmaps it and sets its WM_STATE to iconic.
    /// </summary>
    public static void Iconify(string display, ulong window) => SetState(display, window, iconic: true);

    /// <summary>Restores a minimised window: maps it and sets its WM_STATE back to normal.</summary>
    public static void Restore(string display, ulong window) => SetState(display, window, iconic: false);

    private static void SetState(string display, ulong window, bool iconic)
    {
        X11Errors.Install();
        var x = XOpenDisplay(display);
        Assert.True(x != 0, $"cannot open X display {display}");
        try
        {
            if (iconic) XUnmapWindow(x, window);
            else XMapWindow(x, window);
            var state = XInternAtom(x, "WM_STATE", 0);
            long[] value = [iconic ? 3 : 1, 0]; // IconicState or NormalState, no icon window
            XChangeProperty(x, window, state, state, 32, 0, value, value.Length); // PropModeReplace
            XFlush(x);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XUnmapWindow(nint display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapWindow(nint display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(nint display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int elements);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, ulong focus, int revertTo, ulong time);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long eventMask, byte[] ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
