namespace Finora.Engine.UI;

/// <summary>
/// Warnings about layouts that cannot be satisfied (negative sizes, NaN, zero reference
/// resolutions): logged once per object and kind, since the same bad value comes back every frame.
/// </summary>
internal static class UiLog
{
    private static readonly HashSet<(int Id, string Kind)> Logged = new();

    /// <summary>Logs <paramref name="message"/> the first time <paramref name="owner"/> reports <paramref name="kind"/>.</summary>
    public static void WarnOnce(Object owner, string kind, string message)
    {
        if (!Logged.Add((owner.GetInstanceID(), kind))) return;
        Debug.LogWarning(message);
    }

    /// <summary>A finite, non-negative size; NaN, infinities and negatives become 0 and are reported once.</summary>
    public static float CleanSize(float value, Object owner, string what)
    {
        if (value >= 0f && float.IsFinite(value)) return value;
        WarnOnce(owner, what, $"UI: {what} of \"{owner.name}\" is {value}; using 0");
        return 0f;
    }

    /// <summary>A finite value; NaN and infinities become 0 and are reported once.</summary>
    public static float CleanFinite(float value, Object owner, string what)
    {
        if (float.IsFinite(value)) return value;
        WarnOnce(owner, what, $"UI: {what} of \"{owner.name}\" is {value}; using 0");
        return 0f;
    }

    internal static void Reset() => Logged.Clear();
}
