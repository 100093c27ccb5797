using Finora.Engine;
using Object = Finora.Engine.Object;

namespace Pelo;

/// <summary>A pending bundle load of either loader: from a file (<see cref="abRequest"/>) or, on Android, by web request.</summary>
public sealed class ABTask
{
    public string abPath = "";

    /// <summary>How the bytes are enciphered ("RL", "ER", "EN"); only the web path reads it.</summary>
    public string encodeType = "";

    public WebRequest? webRequest;
    public AssetBundleCreateRequest? abRequest;
    public Action<AssetBundle?>? callback;
}

/// <summary>A pending asset load of either loader; exactly one of the callbacks is set.</summary>
public sealed class AssetTask
{
    public string assetName = "";
    public AssetBundleRequest? request;
    public Action<Object?>? callback;
    public Action<Object[]?>? allCallback;
}
