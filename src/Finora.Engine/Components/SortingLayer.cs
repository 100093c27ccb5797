namespace Finora.Engine.Components;

/// <summary>Named draw layers in drawing order; "Default" is first. Unknown names are appended on first use.</summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly List<string> Names = [DefaultName];

    /// <summary>Bumped whenever the list changes, so renderers refresh their cached layer positions.</summary>
    internal static int Version { get; private set; }

    /// <summary>Layer names in drawing order.</summary>
    public static IReadOnlyList<string> layers => Names;

    /// <summary>Position of the layer in drawing order (added at the end if new).</summary>
    public static int NameToID(string name)
    {
        var index = Names.IndexOf(name);
        if (index >= 0) return index;
        Names.Add(name);
        Version++;
        return Names.Count - 1;
    }

    /// <summary>Replaces the layer list ("Default" is kept first if missing).</summary>
    public static void Define(params string[] names)
    {
        Names.Clear();
        if (Array.IndexOf(names, DefaultName) < 0) Names.Add(DefaultName);
        foreach (var n in names)
        {
            if (!Names.Contains(n)) Names.Add(n);
        }
        Version++;
    }
}
