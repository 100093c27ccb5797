namespace Finora.Engine.Serialization;

/// <summary>
/// Names shared assets (sprites, textures, fonts...) in scene and prefab documents. Installed
/// by whoever owns the assets (the bundle loader); without one, asset references are not saved.
/// </summary>
public interface IAssetReferenceResolver
{
    /// <summary>A key that <see cref="Load"/> turns back into this asset, or null when it has none.</summary>
    string? GetKey(object asset);

    /// <summary>The asset of a key, or null when it is unknown.</summary>
    object? Load(string key, Type type);
}
