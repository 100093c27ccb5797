using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Finora.EndToEnd.Tests;

/// <summary>
/// Xlib's default error handler ends the process: a request about a window the client has just
/// closed would take the whole test run down. This handler counts the error instead, and the
/// request that caused it simply has no effect.
/// </summary>
internal static unsafe partial class X11Errors
{
    private static int _installed;
    private static int _count;

    /// <summary>X errors seen since the test process started.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>Installs the handler once; call before the first X request of the process.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) XSetErrorHandler(&Handle);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Handle(nint display, nint errorEvent)
    {
        Interlocked.Increment(ref _count);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
}
