namespace Finora.Engine.Rendering;

/// <summary>An insertion sort: stable (equal items keep their order) and allocation-free, for the short lists drawn each frame.</summary>
internal static class StableSort
{
    public static void Sort<T>(Span<T> items, Comparison<T> comparison)
    {
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && comparison(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    public static void Sort<T>(List<T> items, Comparison<T> comparison) =>
        Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items), comparison);
}
