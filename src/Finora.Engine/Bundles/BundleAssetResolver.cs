namespace Finora.Engine;

/// <summary>
/// Asset references of documents by asset name, against the loaded asset bundles in load order:
/// the first bundle that has an asset of that name and type gives it.
/// </summary>
internal sealed class BundleAssetResolver : IAssetReferenceResolver
{
    public static readonly BundleAssetResolver Instance = new();

    public string? GetKey(object asset)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.NameOfLoaded(asset) is { } name) return name;
        }
        return null;
    }

    public object? Load(string key, Type type)
    {
        var wanted = typeof(Object).IsAssignableFrom(type) ? type : typeof(Object);
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.LoadAsset(key, wanted) is { } asset) return asset;
        }
        return null;
    }
}
