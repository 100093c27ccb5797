using System.Globalization;

namespace Pelo;

public partial class IniUtlis
{
    /// <summary>
    /// Parses <paramref name="lines"/> into <see cref="m_content"/>. A value that fails its parse raises;
    /// the lines before it stay parsed.
    /// </summary>
    internal void ParseContent(string[] lines)
    {
        if (lines.Length == 0) return;
        var section = m_defaultSection;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.Contains('[') || line.Contains(']'))
            {
                section = line.Replace("[", "").Replace("]", "");
                continue;
            }

            var pieces = line.Split('=');
            var key = pieces[0].Trim();
            var text = pieces.Length == 2 ? pieces[1] : string.Join("=", pieces, 1, pieces.Length - 1);
            var value = ConvertValue(text, GetValueType(text));

            if (!m_content.TryGetValue(section, out var values))
            {
                values = new OrderedDictionary<string, object?>();
                m_content.Add(section, values);
            }
            values[key] = value;
        }
    }

    /// <summary>Types a value text: two quotes text, other quotes invalid, one point float, true/false bool, else integer.</summary>
    public static ValueType GetValueType(string value)
    {
        var quotes = value.AsSpan().Count('"');
        if (quotes == 2) return ValueType.String;
        if (quotes != 0) return ValueType.Invalid;
        if (value.AsSpan().Count('.') == 1) return ValueType.Float;
        var lower = value.ToLowerInvariant();
        if (lower is "true" or "false") return ValueType.Bool;
        return ValueType.Int;
    }

    private static object? ConvertValue(string text, ValueType type) => type switch
    {
        ValueType.String => text.Substring(1, text.Length - 2),
        ValueType.Int => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture),
        ValueType.Bool => bool.Parse(text),
        ValueType.Float => float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture),
        _ => null,
    };
}
