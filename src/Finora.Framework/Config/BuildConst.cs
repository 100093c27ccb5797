namespace Pelo;

/// <summary>Fixed names shared by the bundle build and the run time; set once, when the class is first used.</summary>
public static class BuildConst
{
    /// <summary>When true, bundle base names are replaced by their hashed form (the lower-case hexadecimal MD5 of <see cref="abName1"/> + <see cref="hashKey"/>).</summary>
    public static bool nameByHash = false;

    /// <summary>Text appended to a base name before hashing.</summary>
    public static string hashKey = "";

    public static bool isLuajit = false;

    /// <summary>Folder under "Assets/" holding the script text assets inside the script bundle.</summary>
    public static string luaTxtTempDirName = "TempLbytes";

    public static string protoTxtTempDirName = "TempPbytes";

    /// <summary>Source folders of the packaged scripts; the second uses the product name of first use.</summary>
    public static List<string> PackagePaths = ["Assets/LScripts", "Assets/" + AppConst.ProductName];

    /// <summary>Bundle file extension by naming mode name.</summary>
    public static Dictionary<string, string> ABExt = new()
    {
        [nameof(NameBy.Explicit)] = ".ab",
        [nameof(NameBy.Path)] = ".ab",
        [nameof(NameBy.Directory)] = ".ab",
        [nameof(NameBy.Lua)] = ".abl",
        [nameof(NameBy.Proto)] = ".abp",
    };

    public static string outputTempPathKey = "BuildAssetsTemp/";
    public static string outputPathKey = "BuildAssets/";
    public static string buildVersionKey = "PeloBuildVersion";
    public static string fragmentingConfigName = "FragmentingConfig.txt";

    /// <summary>Name of the bundle file list read by the script loader.</summary>
    public static string fileListName = "files.txt";

    public static string appFileListName = "appfiles.txt";

    /// <summary>Name of the bundle dependency list read by the launch flow.</summary>
    public static string listFileName = "list.txt";

    public static string FrameworkConfig = "FrameworkConfig.ini";
    public static string UpdateConfig = "GameConfig.ini";

    /// <summary>Base name of the script bundle.</summary>
    public static string abName1 = "tgbyhnujmiqazxswedcassetbundle1";

    public static string abName2 = "plmoknujmiqazxswedcassetbundle2";
    public static string abName3 = "okmijnujmiqazxswedcassetbundle3";

    /// <summary>File names that accompany the bundle set.</summary>
    public static List<string> appFileAppend = ["FrameworkConfig.ini", "GameConfig.ini", "files.txt", "list.txt"];
}
