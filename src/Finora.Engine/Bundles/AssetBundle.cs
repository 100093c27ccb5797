namespace Finora.Engine.Bundles;

/// <summary>
/// A loaded bundle: a ZIP archive holding "manifest.json" and its asset entries. A bundle name can
/// be loaded once at a time; a second load of the same name fails until the first is unloaded.
/// Assets load by full name or by short name (file name without extension), ignoring case.
/// </summary>
public sealed class AssetBundle : Object
{
    /// <summary>The standard file extension of bundle files.</summary>
    public const string Extension = ".bundle";

    /// <summary>
    /// Largest inflated size, in bytes, of one archive entry (manifest or asset); an entry that
    /// declares or inflates to more is refused. Far above any real asset; it stops ZIP bombs.
    /// </summary>
    public static long MaxEntrySize { get; set; } = 256L * 1024 * 1024;

    /// <summary>
    /// Largest sum, in bytes, of the inflated sizes a bundle's manifest and asset entries declare (entries over
    /// <see cref="MaxEntrySize"/> are refused on their own and not counted); a bundle declaring more is refused
    /// when it is opened, before anything is inflated. It bounds what loading every asset of one bundle can take.
    /// </summary>
    public static long MaxBundleSize { get; set; } = 384L * 1024 * 1024;

    private static readonly List<AssetBundle> Loaded = new();

    private readonly BundleArchive _archive;
    private readonly Dictionary<string, Object> _loadedAssets = new(StringComparer.Ordinal);

    private AssetBundle(BundleArchive archive)
    {
        _archive = archive;
        name = archive.Manifest.Name;
    }

    /// <summary>Names of the bundles this one depends on.</summary>
    public IReadOnlyList<string> dependencies => _archive.Manifest.Dependencies;

    public static AssetBundle? LoadFromFile(string path)
    {
        var archive = ReadFile(path, out var error);
        return Register(archive, error, path);
    }

    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        string? error = "no bytes";
        var archive = binary is null ? null : BundleArchive.TryOpen(new MemoryStream(binary, writable: false), out error);
        return Register(archive, error, "memory");
    }

    public static AssetBundle? LoadFromStream(Stream stream)
    {
        string? error = "no stream";
        var archive = stream is null ? null : BundleArchive.TryOpen(stream, out error);
        return Register(archive, error, "stream");
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        AssetBundleCreateRequest.Start(() => (ReadFile(path, out var e), e), path);

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary) =>
        AssetBundleCreateRequest.Start(() => (BundleArchive.TryOpen(new MemoryStream(binary, writable: false), out var e), e), "memory");

    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream) =>
        AssetBundleCreateRequest.Start(() => (BundleArchive.TryOpen(stream, out var e), e), "stream");

    /// <summary>Every bundle loaded and not yet unloaded, in load order.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => Loaded.ToArray();

    public string[] GetAllAssetNames() => _archive.Manifest.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => Find(name, null) is not null;

    /// <summary>The name an already loaded asset of this bundle has, or null.</summary>
    internal string? NameOfLoaded(object asset)
    {
        foreach (var (name, loaded) in _loadedAssets)
        {
            if (ReferenceEquals(loaded, asset)) return name;
        }
        return null;
    }

    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset of the given type (or a subtype), or null.</summary>
    public Object? LoadAsset(string name, Type type)
    {
        if (IsNull(this)) return null;
        var entry = Find(name, type);
        return entry is null ? null : Materialize(entry);
    }

    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    public T[] LoadAllAssets<T>() where T : Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public Object[] LoadAllAssets(Type type)
    {
        if (IsNull(this)) return [];
        return _archive.Manifest.Assets.Where(a => Matches(a, type)).Select(Materialize).Where(o => o is not null).ToArray()!;
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => AssetBundleRequest.Start(() => LoadAsset(name, type) is { } a ? [a] : []);

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(Object));

    public AssetBundleRequest LoadAllAssetsAsync(Type type) => AssetBundleRequest.Start(() => LoadAllAssets(type));

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyedInternal) return;
        Loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loadedAssets.Values) DestroyImmediate(asset);
        }
        _loadedAssets.Clear();
        _archive.Dispose();
        DestroyImmediate(this);
    }

    /// <summary>Unloads every loaded bundle (tests and scene resets).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in Loaded.ToArray()) bundle.Unload(unloadAllObjects);
    }

    internal static AssetBundle? Register(BundleArchive? archive, string? error, string source)
    {
        if (archive is null)
        {
            Debug.LogError($"AssetBundle: failed to load from {source}: {error}");
            return null;
        }
        if (Loaded.Any(b => b.name == archive.Manifest.Name))
        {
            Debug.LogError($"AssetBundle: {archive.Manifest.Name} from {source} is already loaded; unload it first");
            archive.Dispose();
            return null;
        }
        var bundle = new AssetBundle(archive);
        Loaded.Add(bundle);
        return bundle;
    }

    private static BundleArchive? ReadFile(string path, out string? error)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
        return BundleArchive.TryOpen(file, out error);
    }

    private BundleAssetEntry? Find(string name, Type? type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var a in _archive.Manifest.Assets)
        {
            if ((type is null || Matches(a, type)) && (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(ShortName(a.Name), name, StringComparison.OrdinalIgnoreCase)))
            {
                return a;
            }
        }
        return null;
    }

    private static bool Matches(BundleAssetEntry entry, Type type) =>
        BundleAssetDecoder.TypeOf(entry.Type) is { } t && type.IsAssignableFrom(t);

    private Object? Materialize(BundleAssetEntry entry)
    {
        if (_loadedAssets.TryGetValue(entry.Name, out var cached) && !IsNull(cached)) return cached;
        var bytes = _archive.ReadEntry(entry);
        var asset = bytes is null ? null : BundleAssetDecoder.Decode(entry, bytes);
        if (asset is null) return null;
        asset.name = ShortName(entry.Name);
        _loadedAssets[entry.Name] = asset;
        return asset;
    }

    /// <summary>File name without directory and without its last extension.</summary>
    internal static string ShortName(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
