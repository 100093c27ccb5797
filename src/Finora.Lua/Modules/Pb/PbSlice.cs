namespace Finora.Lua.Modules.Pb;

/// <summary>
/// The Lua <c>pb.Slice</c>: a read cursor over a copy of some bytes, with a stack of nested views (levels);
/// positions are 0-based here and 1-based in Lua.
/// </summary>
public sealed class PbSlice
{
    /// <summary>Deepest stack of views a slice keeps.</summary>
    public const int MaxLevels = 64;

    internal struct View
    {
        public int Pos;
        public int Start;
        public int End;
    }

    internal byte[] Data = GC.AllocateUninitializedArray<byte>(0, pinned: true);
    internal readonly View[] Views = new View[MaxLevels];
    internal int Depth = 1;

    internal ref View Current => ref Views[Depth - 1];

    /// <summary>Bytes left in the current view.</summary>
    public int Left => Current.End - Current.Pos;

    /// <summary>Takes a copy of <paramref name="bytes"/>, viewing bytes from <paramref name="start"/> up to <paramref name="end"/>.</summary>
    internal void Reset(ReadOnlySpan<byte> bytes, int start, int end)
    {
        Data = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(Data);
        Depth = 1;
        Views[0] = new View { Pos = start, Start = start, End = end };
    }

    /// <inheritdoc />
    public override string ToString() => $"pb.Slice: {Left} bytes left at level {Depth}";
}
