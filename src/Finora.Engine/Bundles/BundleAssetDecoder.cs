/*
 * Maps manifest type names to asset classes and builds assets from the bytes of their entries.
 * AssetBundle uses TypeOf to filter entries by requested type before it reads any bytes, then
 * passes the chosen entry's bytes to Decode. Both switch on the same names, so a new asset type
 * must be added to both. A null from Decode is not cached by the bundle, so the next load of that
 * asset tries again.
 */
namespace Finora.Engine.Bundles;

/// <summary>Turns a bundle entry's bytes into an asset of the manifest's type.</summary>
internal static class BundleAssetDecoder
{
    /// <summary>
    /// Names match by exact case; null for an unknown one makes typed lookups pass over the entry.
    /// </summary>
    public static Type? TypeOf(string typeName) => typeName switch
    {
        "TextAsset" => typeof(TextAsset),
        "Texture2D" => typeof(Texture2D),
        "Sprite" => typeof(Sprite),
        "Font" => typeof(Font),
        "GameObject" => typeof(GameObject),
        "AnimationClip" => typeof(Animation.AnimationClip),
        _ => null,
    };

    public static Object? Decode(BundleAssetEntry entry, byte[] bytes)
    {
        try
        {
            switch (entry.Type)
            {
                case "TextAsset":
                    return new TextAsset(bytes, entry.Name);
                case "Texture2D":
                    return DecodeTexture(entry, bytes);
                case "Sprite":
                    // A null texture has already been logged by DecodeTexture.
                    return DecodeTexture(entry, bytes) is { } texture ? CreateSprite(entry, texture) : null;
                case "Font":
                    return Font.FromBytes(bytes, entry.Name);
                case "AnimationClip":
                    return Animation.AnimationClipDocument.Read(System.Text.Encoding.UTF8.GetString(bytes), entry.Name);
                case "GameObject":
                    return PrefabSerializer.LoadTemplate(PrefabSerializer.ParseObject(System.Text.Encoding.UTF8.GetString(bytes)));
                default:
                    Debug.LogError($"AssetBundle: asset {entry.Name} has the unknown type {entry.Type}");
                    return null;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            Debug.LogError($"AssetBundle: asset {entry.Name} could not be read: {e.Message}");
            return null;
        }
    }

    private static Texture2D? DecodeTexture(BundleAssetEntry entry, byte[] bytes)
    {
        var texture = new Texture2D(1, 1);
        if (texture.LoadImage(bytes)) return texture;
        Debug.LogError($"AssetBundle: asset {entry.Name} is not an image");
        return null;
    }

    private static Sprite CreateSprite(BundleAssetEntry entry, Texture2D texture)
    {
        // An array that is missing or has the wrong length falls back to the whole texture, and
        // for the pivot to its centre.
        var rect = entry.Rect is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.width, texture.height);
        var pivot = entry.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        if (entry.Border is { Length: 4 } b)
        {
            // Caught here so that a rejected border costs only the border: the sprite is created
            // again without it below. If that call throws ArgumentException too, Decode logs it
            // and returns null.
            try { return Sprite.Create(texture, rect, pivot, entry.PixelsPerUnit ?? 1f, new Vector4(b[0], b[1], b[2], b[3])); }
            catch (ArgumentException e) { Debug.LogError($"AssetBundle: sprite {entry.Name}: {e.Message}; loaded without borders"); }
        }
        return Sprite.Create(texture, rect, pivot, entry.PixelsPerUnit ?? 1f);
    }
}
