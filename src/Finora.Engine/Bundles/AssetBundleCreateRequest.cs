namespace Finora.Engine.Bundles;

/// <summary>An asynchronous bundle load: the archive is read on the thread pool, the bundle registered on the main thread.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private AssetBundleCreateRequest()
    {
    }

    /// <summary>The loaded bundle, or null when the load failed.</summary>
    public AssetBundle? assetBundle { get; private set; }

    internal static AssetBundleCreateRequest Start(Func<(BundleArchive? Archive, string? Error)> read, string source)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            (BundleArchive?, string?) result;
            try { result = read(); }
            catch (Exception e) { result = (null, e.Message); }
            MainThread.Post(() =>
            {
                request.assetBundle = AssetBundle.Register(result.Item1, result.Item2, source);
                request.Complete();
            });
        });
        return request;
    }
}
