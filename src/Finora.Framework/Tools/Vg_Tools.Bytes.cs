namespace Pelo;

public static partial class Vg_Tools
{
    /// <summary>Consecutive pieces of <paramref name="subSize"/> bytes; the last one is shorter when the length is not a multiple.</summary>
    public static List<byte[]> SplitAry(byte[] ary, int subSize)
    {
        ArgumentNullException.ThrowIfNull(ary);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(subSize);
        var pieces = new List<byte[]>((ary.Length + subSize - 1) / subSize);
        for (var offset = 0; offset < ary.Length; offset += subSize)
            pieces.Add(ary.AsSpan(offset, Math.Min(subSize, ary.Length - offset)).ToArray());
        return pieces;
    }

    /// <summary>A new array of the bytes from index <paramref name="startPos"/> up to, not including, <paramref name="endPos"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range does not lie within the input.</exception>
    public static byte[] Readbytes(byte[] bytes, int startPos, int endPos)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(startPos);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(endPos, bytes.Length);
        ArgumentOutOfRangeException.ThrowIfLessThan(endPos, startPos);
        return bytes.AsSpan(startPos, endPos - startPos).ToArray();
    }

    /// <summary>
    /// The first <paramref name="endPos"/> bytes, where each byte at index i in [startPos, endPos) is
    /// combined by exclusive or with the low 8 bits of keys[i mod keys.Length].
    /// </summary>
    public static byte[] OrOperation(byte[] bytes, int startPos, int endPos, string keys)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentException.ThrowIfNullOrEmpty(keys);
        ArgumentOutOfRangeException.ThrowIfNegative(startPos);
        var result = bytes.AsSpan(0, endPos).ToArray();
        for (var i = startPos; i < endPos; i++) result[i] ^= (byte)keys[i % keys.Length];
        return result;
    }

    /// <summary>Whether both are absent, or have equal counts and every source element is in the target.</summary>
    public static bool EqualList<T>(ICollection<T>? sourceCollection, ICollection<T>? targetCollection)
    {
        if (sourceCollection is null && targetCollection is null) return true;
        if (sourceCollection is null || targetCollection is null) return false;
        if (sourceCollection.Count != targetCollection.Count) return false;
        foreach (var item in sourceCollection)
        {
            if (!targetCollection.Contains(item)) return false;
        }
        return true;
    }
}
