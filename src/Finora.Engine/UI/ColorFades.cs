/*
 * Keeps the running fades in one list, at most one per graphic, and writes each blended tint into
 * the graphic's CanvasRenderer. Start records the current tint as the starting point, and each
 * Tick advances the entries and drops those that finish or whose graphic was destroyed.
 */
namespace Finora.Engine.UI;

/// <summary>Running tint fades of graphics (<see cref="Graphic.CrossFadeColor(Color, float, bool, bool)"/>), stepped in the UI step.</summary>
internal static class ColorFades
{
    private struct Fade
    {
        public Graphic Graphic;
        public Color From, To;
        public float Duration, Elapsed;
        public bool Unscaled;
    }

    private static readonly List<Fade> Running = new();

    public static void Start(Graphic graphic, Color target, float duration, bool ignoreTimeScale)
    {
        // An earlier fade is dropped first, so two entries never compete for one renderer.
        Stop(graphic);
        var from = graphic.canvasRenderer.GetColor();
        // Written as a negation so that NaN, like zero or less, applies the target at once and
        // never reaches the division in Tick.
        if (!(duration > 0f))
        {
            graphic.canvasRenderer.SetColor(target);
            return;
        }
        Running.Add(new Fade { Graphic = graphic, From = from, To = target, Duration = duration, Unscaled = ignoreTimeScale });
    }

    public static void Stop(Graphic graphic)
    {
        for (var i = Running.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(Running[i].Graphic, graphic)) Running.RemoveAt(i);
        }
    }

    public static void Tick()
    {
        // Walks backwards so that RemoveAt shifts only entries already stepped.
        for (var i = Running.Count - 1; i >= 0; i--)
        {
            var f = Running[i];
            if (f.Graphic.IsDestroyedInternal)
            {
                Running.RemoveAt(i);
                continue;
            }
            f.Elapsed += f.Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            var t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
            f.Graphic.canvasRenderer.SetColor(Lerp(f.From, f.To, t));
            // Fade is a struct, so the advanced copy must be stored back or Elapsed would not
            // accumulate.
            if (t >= 1f) Running.RemoveAt(i);
            else Running[i] = f;
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    internal static void Reset() => Running.Clear();
}
