/*
 * Builds the bindings through which Lua scripts reach the decryption facade, both bundle loaders
 * and the engine's bundle types. The project's own classes name each exposed member, so whatever
 * is left out, such as the loaders' task lists and Insatnce, is not bound here. The engine types
 * are bound with AllPublic instead, because scripts receive those objects from the loaders.
 */
using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible classes of bundles and decryption: the loaders, the facade, and the engine's bundle types.</summary>
internal static class AssetLuaClasses
{
    /// <summary>
    /// Each call builds a fresh set of bindings. Helper is passed as typeof because a static class
    /// cannot be a type argument. Names come from nameof, so renaming a C# member also changes the
    /// name given to the binding, and scripts using the old one must change with it. An overloaded
    /// method is listed once by name: DecryptData has three overloads but one entry. A new Helper
    /// or loader method needs its own entry here.
    /// </summary>
    public static IEnumerable<LuaClass> All() =>
    [
        LuaBind.Class(typeof(Helper), "Pelo")
            .Method(nameof(Helper.DecryptProto)).Method(nameof(Helper.DecryptProtoToStream))
            .Method(nameof(Helper.DecryptAssetBundleFromFile)).Method(nameof(Helper.DecryptData))
            .Method(nameof(Helper.DecryptDataKey)).Method(nameof(Helper.DecryptCheck))
            .Method(nameof(Helper.EncryptData)).Method(nameof(Helper.EncryptString)).Method(nameof(Helper.DecryptString))
            .Method(nameof(Helper.ByToString)).Method(nameof(Helper.AssetBundleFromStream))
            .Method(nameof(Helper.AssetBundleFromStreamAsync)).Method(nameof(Helper.GetDecryptFromStream))
            .Method(nameof(Helper.GetDecryptFromStreamAsync)).Method(nameof(Helper.FileReadAsync))
            .Method(nameof(Helper.SlowLoadAssetBundle)).Method(nameof(Helper.DecryptAssetBundleFromFileAsync))
            .Method(nameof(Helper.PlatformString)).Method(nameof(Helper.LoadScene))
            .Method(nameof(Helper.IsFileExists)).Method(nameof(Helper.GetFileList)).Method(nameof(Helper.ReadAllFile))
            .Build(),
        LuaBind.Class<ABLoader>("Pelo")
            .Method(nameof(ABLoader.LoadABAsync)).Method(nameof(ABLoader.LoadAssetFromABAsync))
            .Method(nameof(ABLoader.LoadAssetInEditorAsync))
            .Member(nameof(ABLoader.EL)).Member(nameof(ABLoader.ER)).Member(nameof(ABLoader.EN))
            .Member(nameof(ABLoader.SimulationAsyncDelay))
            .Build(),
        LuaBind.Class<AssetLoader>("Pelo")
            .Method(nameof(AssetLoader.LoadAB)).Method(nameof(AssetLoader.LoadABAsync))
            .Method(nameof(AssetLoader.LoadAssetFromABAsync)).Method(nameof(AssetLoader.LoadAssetFromResourcesAsync))
            .Member(nameof(AssetLoader.SimulationAsyncDelay))
            .Build(),

        // Engine types the loaders hand to Lua callbacks.
        LuaBind.Class<AssetBundle>("").AllPublic().Build(),
        LuaBind.Class<TextAsset>("").AllPublic().Build(),
        LuaBind.Class<AssetBundleRequest>("").AllPublic().Build(),
        LuaBind.Class<AssetBundleCreateRequest>("").AllPublic().Build(),
    ];
}
