using Finora.Engine;

namespace Pelo;

/// <summary>
/// Keeps a body of at most <see cref="Limit"/> bytes in memory. A longer one, announced or received, fails the
/// request as a data processing error whose text gives the limit; reading stops there, so no more is kept.
/// </summary>
public sealed class DownloadHandlerBounded(long limit) : DownloadHandlerBuffer
{
    private long _received;

    /// <summary>Largest body kept, in bytes.</summary>
    public long Limit { get; } = limit;

    protected override void ReceiveContentLength(long length)
    {
        if (length > Limit) throw new InvalidDataException($"the answer announces {length} bytes, more than the limit of {Limit}");
        base.ReceiveContentLength(length);
    }

    protected override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        _received += chunk.Length;
        if (_received > Limit) throw new InvalidDataException($"the answer passes the limit of {Limit} bytes");
        base.ReceiveData(chunk);
    }
}
