using System.Runtime.InteropServices;
using Raylib_cs;

namespace Finora.Engine.Raylib;

/// <summary>
/// The rlgl vertex batch the window draws through, in place of raylib's default one, so the
/// backend can tell how many GL draw calls each flush submits. raylib also flushes by itself
/// when the batch is full (vertices or draws); those flushes are not counted.
/// </summary>
internal sealed unsafe class RaylibBatch : IDisposable
{
    /// <summary>Quads one vertex buffer holds (raylib's default).</summary>
    public const int Elements = 8192;

    private RenderBatch* _batch;

    public RaylibBatch()
    {
        _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        // One vertex buffer, as raylib's own batch: cycling several measured no faster on llvmpipe.
        *_batch = Rlgl.LoadRenderBatch(1, Elements);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>GL draw calls the backend's flushes submitted since <see cref="ResetCount"/>.</summary>
    public int DrawCalls { get; private set; }

    public void ResetCount() => DrawCalls = 0;

    /// <summary>Submits the queued vertices, counting the draws that have any.</summary>
    public void Flush()
    {
        for (var i = 0; i < _batch->DrawCounter; i++)
            if (_batch->Draws[i].VertexCount > 0) DrawCalls++;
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
