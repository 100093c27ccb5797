/*
 * Converts the settings store between its in-memory dictionary and the bytes of its file. Settings
 * calls Write when saving and Read when loading, holding its lock both times. The two methods
 * mirror each other, so a change to the layout has to be made in both. Read accepts a file whole
 * or throws, and Settings.Load then sets the file aside and starts empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Finora.Engine.Storage;

/// <summary>
/// The settings file layout: one JSON object, each key mapped to an object naming its type,
/// e.g. <c>{"volume": {"float": 0.5}, "name": {"string": "fish"}}</c>.
/// </summary>
internal static class SettingsJson
{
    /// <summary>
    /// These names are the type tags in saved files; after a rename, Read rejects existing files as
    /// having an unknown type.
    /// </summary>
    private const string IntName = "int";
    private const string FloatName = "float";
    private const string StringName = "string";

    public static byte[] Write(IReadOnlyDictionary<string, SettingValue> values)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending output into the buffer
        // before ToArray copies it.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Ordinal order makes the output depend on the content alone, not on the order in
            // which keys were set.
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case SettingKind.Int: writer.WriteNumber(IntName, value.Int); break;
                    case SettingKind.Float:
                        // JSON has no NaN or infinities; those are kept as their round-trip text.
                        if (float.IsFinite(value.Float)) writer.WriteNumber(FloatName, value.Float);
                        else writer.WriteString(FloatName, value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    // Text is non-null here because SetString refuses null; a JSON null would make
                    // Read throw.
                    case SettingKind.String: writer.WriteString(StringName, value.Text); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Parses a settings file; throws <see cref="JsonException"/> or <see cref="FormatException"/> when it is not one.</summary>
    public static Dictionary<string, SettingValue> Read(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the settings file is not a JSON object");
        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"settings key \"{entry.Name}\" holds no typed value");
            // Only the first member is read, so in {"int": 1, "float": 2} the float is ignored.
            using var members = entry.Value.EnumerateObject();
            if (!members.MoveNext()) throw new FormatException($"settings key \"{entry.Name}\" holds no typed value");
            var typed = members.Current;
            // A repeated key keeps its last value. A number that does not fit its tag, such as
            // {"int": 1.5}, throws FormatException, while a wrong JSON kind, such as {"int": "1"},
            // throws InvalidOperationException, which Settings.Load also catches.
            values[entry.Name] = typed.Name switch
            {
                IntName => SettingValue.Of(typed.Value.GetInt32()),
                FloatName => SettingValue.Of(typed.Value.ValueKind == JsonValueKind.String
                    ? float.Parse(typed.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : typed.Value.GetSingle()),
                StringName => SettingValue.Of(typed.Value.GetString() ?? throw new FormatException($"settings key \"{entry.Name}\" holds a null string")),
                _ => throw new FormatException($"settings key \"{entry.Name}\" has the unknown type \"{typed.Name}\""),
            };
        }
        return values;
    }
}
