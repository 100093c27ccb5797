/*
 * Serves a byte array held in memory as a request body. HttpTransport calls CreateContent, and the
 * HTTP client then drives the returned content, which writes the array in pieces and reports the
 * running total after each one.
 */
using System.Net;

namespace Finora.Engine.Web;

/// <summary>Sends a fixed byte array as the request body.</summary>
public class UploadHandlerRaw : UploadHandler
{
    private const int ChunkSize = 16 * 1024;

    /// <summary>
    /// Keeps the caller's array without copying, so changes made before the send reach the body.
    /// </summary>
    private readonly byte[] _data;

    public UploadHandlerRaw(byte[] data)
    {
        _data = data ?? [];
    }

    public override byte[]? data => _data;

    public override long? Length => _data.LongLength;

    protected internal override HttpContent CreateContent(Action<long> reportSent)
    {
        var content = new ChunkedByteContent(_data, reportSent);
        ApplyContentType(content);
        return content;
    }

    // Writes in chunks so upload progress moves during large bodies.
    private sealed class ChunkedByteContent(byte[] bytes, Action<long> reportSent) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            // A 40000-byte body goes out as 16384, 16384 and 7232 bytes, reporting 16384, 32768
            // and 40000; an empty one writes and reports nothing.
            for (var offset = 0; offset < bytes.Length; offset += ChunkSize)
            {
                var count = Math.Min(ChunkSize, bytes.Length - offset);
                await stream.WriteAsync(bytes.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
                reportSent(offset + count);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            // A known length lets the client announce Content-Length.
            length = bytes.LongLength;
            return true;
        }
    }
}
