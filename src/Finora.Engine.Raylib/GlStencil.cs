using System.Runtime.InteropServices;

namespace Finora.Engine.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not wrap: the stencil test used by UI masks. They go to the
/// system GL library, which dispatches to raylib's current context.
/// </summary>
internal static partial class GlStencil
{
    private const string Library = "libGL.so.1";

    private const int StencilTest = 0x0B90;
    private const int Equal = 0x0202;
    private const int Keep = 0x1E00;
    private const int Increment = 0x1E02;
    private const int Decrement = 0x1E03;
    private const int StencilBufferBit = 0x00000400;

    [LibraryImport(Library, EntryPoint = "glEnable")]
    private static partial void glEnable(int cap);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    private static partial void glDisable(int cap);

    [LibraryImport(Library, EntryPoint = "glStencilFunc")]
    private static partial void glStencilFunc(int func, int reference, uint mask);

    [LibraryImport(Library, EntryPoint = "glStencilOp")]
    private static partial void glStencilOp(int fail, int zfail, int zpass);

    [LibraryImport(Library, EntryPoint = "glStencilMask")]
    private static partial void glStencilMask(uint mask);

    [LibraryImport(Library, EntryPoint = "glClearStencil")]
    private static partial void glClearStencil(int value);

    [LibraryImport(Library, EntryPoint = "glClear")]
    private static partial void glClear(int mask);

    private static readonly Lazy<bool> Loadable = new(() =>
    {
        if (NativeLibrary.TryLoad(Library, out _)) return true;
        Debug.LogError($"{Library} could not be loaded: UI masks draw their children unclipped");
        return false;
    });

    /// <summary>Zeroes the stencil buffer.</summary>
    public static void Clear()
    {
        if (!Loadable.Value) return;
        glStencilMask(0xFF);
        glClearStencil(0);
        glClear(StencilBufferBit);
    }

    /// <summary>
    /// The stencil state of a draw: pass where the stencil equals <paramref name="test"/> (no test
    /// when zero and not writing). Mask levels nest one at a time, so a write takes the stencil
    /// one level up (push) or down (pop) from the tested value.
    /// </summary>
    public static void Set(byte test, bool write, byte value)
    {
        if (!Loadable.Value) return;
        if (test == 0 && !write)
        {
            glDisable(StencilTest);
            return;
        }
        glEnable(StencilTest);
        glStencilFunc(Equal, test, 0xFF);
        if (write)
        {
            glStencilMask(0xFF);
            glStencilOp(Keep, Keep, value > test ? Increment : Decrement);
        }
        else
        {
            glStencilMask(0x00);
            glStencilOp(Keep, Keep, Keep);
        }
    }
}
