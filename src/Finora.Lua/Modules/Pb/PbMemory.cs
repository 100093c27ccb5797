using System.Runtime.InteropServices;

namespace Finora.Lua.Modules.Pb;

/// <summary>Checks that a raw address range is mapped memory before <c>pb.unsafe</c> reads it.</summary>
internal static unsafe partial class PbMemory
{
    /// <summary>True when every page of [p, p + length) is mapped (Linux and macOS ask the kernel; elsewhere: false).</summary>
    public static bool IsMapped(byte* p, long length)
    {
        if (p == null || length < 0) return false;
        if (length == 0) return true;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return false;
        var page = Environment.SystemPageSize;
        var first = (nuint)p & ~(nuint)(page - 1);
        var last = ((nuint)p + (nuint)length - 1) & ~(nuint)(page - 1);
        var pages = (long)((last - first) / (nuint)page) + 1;
        var vector = new byte[pages];
        fixed (byte* v = vector)
            return mincore((void*)first, (nuint)(pages * page), v) == 0;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int mincore(void* addr, nuint length, byte* vector);
}
