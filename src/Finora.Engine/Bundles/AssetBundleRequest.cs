namespace Finora.Engine;

/// <summary>An asynchronous asset load from a bundle; completes in the player loop of a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private Object[] _assets = [];

    private AssetBundleRequest()
    {
    }

    /// <summary>The first loaded asset, or null.</summary>
    public Object? asset => _assets.Length > 0 ? _assets[0] : null;

    public Object[] allAssets => _assets;

    internal static AssetBundleRequest Start(Func<Object[]> load)
    {
        var request = new AssetBundleRequest();
        // Assets are built on the main thread (prefabs join the scene graph); posting defers that to the next frame.
        // A load that throws still completes the request, with no assets, so its waiter is never left hanging.
        MainThread.Post(() =>
        {
            try { request._assets = load(); }
            finally { request.Complete(); }
        });
        return request;
    }
}
