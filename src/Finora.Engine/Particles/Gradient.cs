namespace Finora.Engine.Particles;

/// <summary>A colour key of a <see cref="Gradient"/>.</summary>
public struct GradientColorKey
{
    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }

    /// <summary>The colour (its alpha is ignored; alpha has its own keys).</summary>
    public Color color;

    /// <summary>Position 0..1 along the gradient.</summary>
    public float time;
}

/// <summary>An alpha key of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey
{
    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }

    public float alpha;

    /// <summary>Position 0..1 along the gradient.</summary>
    public float time;
}

/// <summary>Colour and alpha along 0..1, linear between keys; white and opaque without keys.</summary>
[Serializable]
public sealed class Gradient
{
    /// <summary>Colour keys in time order.</summary>
    public GradientColorKey[] colorKeys = [];

    /// <summary>Alpha keys in time order.</summary>
    public GradientAlphaKey[] alphaKeys = [];

    /// <summary>Sets both key lists (sorted by time).</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys is null ? [] : [.. colorKeys.OrderBy(k => k.time)];
        this.alphaKeys = alphaKeys is null ? [] : [.. alphaKeys.OrderBy(k => k.time)];
    }

    /// <summary>The colour at a position 0..1.</summary>
    public Color Evaluate(float time)
    {
        var c = Color.white;
        var keys = colorKeys;
        if (keys.Length > 0)
        {
            if (time <= keys[0].time) c = keys[0].color;
            else if (time >= keys[^1].time) c = keys[^1].color;
            else
            {
                var i = 1;
                while (keys[i].time < time) i++;
                var a = keys[i - 1];
                var b = keys[i];
                var t = (time - a.time) / MathF.Max(1e-6f, b.time - a.time);
                c = new Color(a.color.r + (b.color.r - a.color.r) * t, a.color.g + (b.color.g - a.color.g) * t, a.color.b + (b.color.b - a.color.b) * t, 1f);
            }
        }
        c.a = 1f;
        var alphas = alphaKeys;
        if (alphas.Length == 0) return c;
        if (time <= alphas[0].time) c.a = alphas[0].alpha;
        else if (time >= alphas[^1].time) c.a = alphas[^1].alpha;
        else
        {
            var i = 1;
            while (alphas[i].time < time) i++;
            var a = alphas[i - 1];
            var b = alphas[i];
            c.a = a.alpha + (b.alpha - a.alpha) * (time - a.time) / MathF.Max(1e-6f, b.time - a.time);
        }
        return c;
    }
}
