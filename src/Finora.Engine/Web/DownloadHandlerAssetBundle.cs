namespace Finora.Engine.Web;

/// <summary>Keeps the body and opens it as an <see cref="AssetBundle"/> on the main thread.</summary>
public class DownloadHandlerAssetBundle : DownloadHandlerBuffer
{
    /// <summary>The opened bundle once the request is done; null before or when the body is not a bundle.</summary>
    public AssetBundle? assetBundle { get; private set; }

    protected internal override void CompleteOnMainThread()
    {
        assetBundle = AssetBundle.LoadFromMemory(data ?? []) ?? throw new InvalidDataException("the downloaded body is not an asset bundle");
    }
}
