using System.Runtime.InteropServices;
using Raylib_cs;

namespace Finora.Engine.Raylib;

/// <summary>
/// Flushes of rlgl's vertex batch. When draws are counted, the window draws through a batch of its
/// own in place of raylib's default one (which cannot be read from outside) with the same
/// capacity, so each flush can tell how many GL draw calls it submits; raylib also flushes by
/// itself when the batch is full (vertices or draws), and those flushes are not counted. Without
/// counting no second batch is made (it would hold some 3 MB).
/// </summary>
internal sealed unsafe class RaylibBatch : IDisposable
{
    /// <summary>Quads one vertex buffer holds (raylib's default).</summary>
    public const int Elements = 8192;

    private RenderBatch* _batch;

    public RaylibBatch(bool count)
    {
        if (!count) return;
        _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        // One vertex buffer, as raylib's own batch: cycling several measured no faster on llvmpipe.
        *_batch = Rlgl.LoadRenderBatch(1, Elements);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>GL draw calls the backend's flushes submitted since <see cref="ResetCount"/> (0 when not counting).</summary>
    public int DrawCalls { get; private set; }

    public void ResetCount() => DrawCalls = 0;

    /// <summary>Submits the queued vertices, counting the draws that have any.</summary>
    public void Flush()
    {
        if (_batch != null)
        {
            for (var i = 0; i < _batch->DrawCounter; i++)
                if (_batch->Draws[i].VertexCount > 0) DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
