namespace Pelo;

/// <summary>The byte ranges of a split: n parts of F / n bytes each, the last one taking the remainder.</summary>
public static class PartRange
{
    /// <summary>First and last byte (both inclusive) of part index of count over size bytes.</summary>
    public static (int Start, int End) Of(int index, int count, int size)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), "a download needs at least one part");
        var unit = size / count;
        var start = index * unit;
        var end = index == count - 1 ? size - 1 : (index + 1) * unit - 1;
        return (start, end);
    }

    /// <summary>Path of part index of a target file: target + ".dd" + index.</summary>
    public static string PartFile(string savePath, int index) => savePath + ".dd" + index;

    /// <summary>Path of the file the parts are merged into before it is renamed over the target: target + ".merge".</summary>
    public static string MergeFile(string savePath) => savePath + ".merge";

    /// <summary>Path of the info file of a target file: target + ".inf".</summary>
    public static string InfoFile(string savePath) => savePath + ".inf";
}
