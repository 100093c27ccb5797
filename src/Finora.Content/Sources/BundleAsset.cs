namespace Finora.Content.Sources;

/// <summary>What a source file becomes inside its bundle.</summary>
internal enum BundleAssetKind
{
    Text,
    Prefab,
    Sprite,
    GeneratedSprite,
}

/// <summary>One asset of a bundle source: its name in the bundle ("Assets/..."), its kind and source file.</summary>
internal sealed record BundleAsset(string Name, BundleAssetKind Kind, string FullPath)
{
    public const string PrefabSuffix = ".prefab.json";
    public const string SpriteRecipeSuffix = ".sprite.ini";

    /// <summary>The asset for a source file relative to its bundle folder, or null for files that are not assets.</summary>
    public static BundleAsset? For(string relative, string fullPath)
    {
        if (relative.EndsWith(PrefabSuffix, StringComparison.OrdinalIgnoreCase))
            return new BundleAsset("Assets/" + relative[..^".json".Length], BundleAssetKind.Prefab, fullPath);
        if (relative.EndsWith(SpriteRecipeSuffix, StringComparison.OrdinalIgnoreCase))
            return new BundleAsset("Assets/" + relative[..^SpriteRecipeSuffix.Length] + ".png", BundleAssetKind.GeneratedSprite, fullPath);
        if (relative.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return new BundleAsset("Assets/" + relative, BundleAssetKind.Sprite, fullPath);
        return new BundleAsset("Assets/" + relative, BundleAssetKind.Text, fullPath);
    }
}
