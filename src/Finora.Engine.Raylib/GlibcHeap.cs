using System.Runtime.InteropServices;

namespace Finora.Engine.Raylib;

/// <summary>
/// Mesa's software rasteriser (llvmpipe) keeps each frame's draw state in 64 KiB blocks it frees
/// when the frame is rasterised. With glibc's default trim threshold the freed heap top is handed
/// back to the kernel every frame and faulted in again the next, which made every texture change
/// cost about three times what it does otherwise. A higher threshold keeps those blocks for reuse.
/// </summary>
internal static partial class GlibcHeap
{
    /// <summary>Free heap top kept instead of trimmed.</summary>
    public const int TrimThreshold = 16 << 20;

    private const int MTrimThreshold = -1;

    public static void KeepFreedTop()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(MTrimThreshold, TrimThreshold); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc: nothing to tune
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
