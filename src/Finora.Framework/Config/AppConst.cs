using Finora.Engine;

namespace Pelo;

/// <summary>Process-wide switches and folder constants; the switches are overwritten from "FrameworkConfig.ini".</summary>
public static class AppConst
{
    /// <summary>Development mode: scripts from the project folders, no cleanup, no bundle list.</summary>
    public static bool DebugMode = true;

    /// <summary>Scripts are read from script bundles.</summary>
    public static bool LuaBundleMode = false;

    /// <summary>Script bundles are enciphered.</summary>
    public static bool LuaEncryptAssetBundle = true;

    /// <summary>Asset bundles are enciphered.</summary>
    public static bool EncryptAssetBundle = false;

    public static string ProductName = "Finora";

    /// <summary>Server environment: "Neice", "Waice", "Waice2" or "Waiwang".</summary>
    public static string CurServerType = "Neice";

    /// <summary>Channel (package) number used when the native SDK cannot be asked.</summary>
    public static string DefaultChannel = "10011001001";

    /// <summary>The native SDK is present and may be called.</summary>
    public static bool UseSDK = false;

    /// <summary>Scripts in the persistent data folder override packaged ones.</summary>
    public static bool UseSDCardLua = false;

    public static bool BundleUpdate = true;

    public const bool LuaByteMode = false;

    /// <summary>The framework folder name.</summary>
    public const string AppName = "PeloU";

    public const string AssetDir = "StreamingAssets";

    /// <summary>The engine data folder followed by "/PeloU".</summary>
    public static string FrameworkRoot => Application.dataPath + "/" + AppName;

    /// <summary>
    /// Copies the switches from the parsed configuration. A missing key sets its field to false or
    /// empty text; a value that does not parse raises <see cref="FormatException"/> at that key.
    /// </summary>
    public static void InitParams(INIFile config)
    {
        Debug.Log("AppConst.InitParams");
        DebugMode = config.GetBool("DebugMode", false);
        LuaBundleMode = config.GetBool("LuaBundleMode", false);
        ProductName = config.GetString("ProductName", "");
        CurServerType = config.GetString("CurServerType", "");
        BundleUpdate = config.GetBool("BundleUpdate", false);
        UseSDK = config.GetBool("UseSDK", false);
        UseSDCardLua = config.GetBool("UseSDCardLua", false);
        DefaultChannel = config.GetString("DefaultChannel", "");
    }
}
