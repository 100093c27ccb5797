/*
 * Pumps a response stream through one pooled buffer, passing each chunk to the handler before
 * reporting the running total; handler failures surface as WebDataProcessingException, while read
 * errors propagate unchanged.
 */
using System.Buffers;

namespace Finora.Engine.Web;

/// <summary>Copies a response body into a download handler chunk by chunk, counting bytes.</summary>
internal static class BodyPump
{
    private const int ChunkSize = 64 * 1024;

    public static async Task CopyAsync(Stream body, DownloadHandler? handler, long? length, Action<long, long?> reportReceived, CancellationToken token)
    {
        if (handler != null && length is > 0) Guard(() => handler.ReceiveContentLength(length.Value));
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long total = 0;
            int read;
            // Rent may return a larger array, so the slice caps a read at 65,536 bytes; 0 means
            // the stream ended.
            while ((read = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
            {
                if (handler != null)
                {
                    // A lambda cannot capture a span, so Memory carries the chunk; the next read
                    // overwrites it, so handlers must copy what they keep.
                    var chunk = new ReadOnlyMemory<byte>(buffer, 0, read);
                    Guard(() => handler.ReceiveData(chunk.Span));
                }
                total += read;
                reportReceived(total, length);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Runs a handler step, turning its failure into a data processing error.</summary>
    public static void Guard(Action step)
    {
        // Cancellation passes through unwrapped, so it is not mistaken for a processing error.
        try { step(); }
        catch (Exception e) when (e is not OperationCanceledException) { throw new WebDataProcessingException(e); }
    }
}
