using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace Finora.Engine.Raylib;

/// <summary>
/// A file mapped read-only into memory: one open, and only the pages read are resident (a CJK
/// font of several megabytes costs what its character map and drawn glyphs take). The file must
/// not be truncated in place while mapped (installed fonts are replaced by renaming).
/// </summary>
internal sealed unsafe class MappedFile : MemoryManager<byte>
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private byte* _pointer;

    private MappedFile(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        _file = file;
        _view = view;
        Length = length;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref _pointer);
        _pointer += view.PointerOffset;
    }

    /// <summary>Maps <paramref name="path"/>; throws as <see cref="File.OpenRead"/> does, and <see cref="InvalidDataException"/> for an empty or over-large file.</summary>
    public static MappedFile Open(string path)
    {
        var length = new FileInfo(path).Length;
        if (length is 0 or > int.MaxValue) throw new InvalidDataException(length == 0 ? "empty file" : "file too large");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try { return new MappedFile(file, file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read), (int)length); }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public int Length { get; }

    public byte* Pointer => _pointer;

    public override Span<byte> GetSpan() => new(_pointer, Length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(_pointer + elementIndex);

    public override void Unpin() { }

    protected override void Dispose(bool disposing)
    {
        if (_pointer == null) return;
        _pointer = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
