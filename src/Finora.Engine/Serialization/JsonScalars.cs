/*
 * Converts single scalar values to JSON nodes and back. Write picks a node by the value's runtime
 * type, while Read goes by the type the caller asks for and tries a direct typed read first. Both
 * fall back on the same serializer options, so what the fallback writes it can also read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Finora.Engine.Serialization;

/// <summary>
/// Numbers, booleans, strings, characters and enums as JSON values, without a serializer round
/// trip for each one. NaN and the infinities are written as text (JSON has no such numbers);
/// anything the fast path cannot read goes through System.Text.Json's own number rules.
/// </summary>
internal static class JsonScalars
{
    private static readonly JsonSerializerOptions SlowPathOptions = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals | JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// A boxed enum does not match the int pattern, so it reaches the Enum arm and is stored by
    /// name. 1.5f becomes a number, but float.NaN becomes "NaN".
    /// </summary>
    public static JsonNode Write(object value) => value switch
    {
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        char c => JsonValue.Create(c.ToString()),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Enum e => JsonValue.Create(e.ToString()),
        byte u8 => JsonValue.Create(u8),
        sbyte s8 => JsonValue.Create(s8),
        short s16 => JsonValue.Create(s16),
        ushort u16 => JsonValue.Create(u16),
        uint u32 => JsonValue.Create(u32),
        ulong u64 => JsonValue.Create(u64),
        decimal m => JsonValue.Create(m),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), SlowPathOptions)!,
    };

    public static object? Read(JsonNode node, Type type)
    {
        if (node is JsonValue value)
        {
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Boolean when value.TryGetValue<bool>(out var b): return b;
                case TypeCode.String when value.TryGetValue<string>(out var s): return s;
                // GetTypeCode reports an enum as its underlying type; without the IsEnum test, an
                // enum stored as a number would come back as a plain int.
                case TypeCode.Int32 when !type.IsEnum && value.TryGetValue<int>(out var i): return i;
                case TypeCode.Int64 when !type.IsEnum && value.TryGetValue<long>(out var l): return l;
                case TypeCode.Single when value.TryGetValue<float>(out var f): return f;
                case TypeCode.Double when value.TryGetValue<double>(out var d): return d;
            }
        }
        // Enums, types without a case and failed typed reads end here: "NaN" asked for as a float
        // is text, so TryGetValue fails and the options turn it into float.NaN. Unreadable input
        // throws.
        return node.Deserialize(type, SlowPathOptions);
    }
}
