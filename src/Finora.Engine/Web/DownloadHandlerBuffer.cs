namespace Finora.Engine.Web;

/// <summary>Keeps the body in memory: <see cref="data"/> and <see cref="DownloadHandler.text"/>.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // An announced length only sizes the first buffer; a hostile header cannot make it allocate more than this.
    private const int MaxPreallocation = 16 * 1024 * 1024;

    private MemoryStream _buffer = new();
    private byte[]? _data;

    public override byte[]? data => _data ??= _buffer.ToArray();

    protected internal override void ReceiveContentLength(long length)
    {
        if (length > 0) _buffer.Capacity = (int)Math.Min(length, MaxPreallocation);
    }

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        _data = null;
        _buffer.Write(chunk);
    }

    public override void Dispose()
    {
        _buffer.Dispose();
        _buffer = new MemoryStream();
        _data = null;
        base.Dispose();
    }
}
