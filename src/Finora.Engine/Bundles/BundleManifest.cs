using System.Text.Json;
using System.Text.Json.Serialization;

namespace Finora.Engine.Bundles;

/// <summary>The "manifest.json" entry of a bundle archive: its name, dependencies and assets.</summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";

    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
    [JsonPropertyName("assets")] public List<BundleAssetEntry> Assets { get; set; } = new();

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
}

/// <summary>One asset of a bundle: name, type, the archive entry holding its bytes, and sprite geometry.</summary>
public sealed class BundleAssetEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>"TextAsset", "Texture2D", "Sprite", "Font", "AnimationClip" or "GameObject".</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "";

    [JsonPropertyName("entry")] public string Entry { get; set; } = "";

    /// <summary>Sprites: rect in texture pixels (x, y, width, height, origin bottom-left).</summary>
    [JsonPropertyName("rect")] public float[]? Rect { get; set; }

    /// <summary>Sprites: normalised pivot (x, y).</summary>
    [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }

    [JsonPropertyName("pixelsPerUnit")] public float? PixelsPerUnit { get; set; }

    /// <summary>Sprites: nine-slice borders in pixels (left, bottom, right, top).</summary>
    [JsonPropertyName("border")] public float[]? Border { get; set; }
}
