/*
 * Each test makes a full release build of a sandboxed copy of the sample game, then opens the
 * results with the same readers the framework uses: file list, script bundle, bundle list,
 * prefabs, configuration and package archive. The constructor runs the build and the sandbox holds
 * the folders, so the tests only read files under the output's StreamingAssets folder or the
 * archive. Several tests set process-wide engine state, such as the content path and platform,
 * which the sandbox resets on dispose; the shared collection keeps them from running side by side.
 */
using System.Security.Cryptography;
using System.Text;
using Finora.Engine;
using Finora.Engine.UI;
using Pelo;

namespace Finora.Content.Tests;

/// <summary>A release build of the real sample game, read back with the client's own readers.</summary>
[Collection(ContentStateCollection.Name)]
public sealed class BuildOutputTests : IDisposable
{
    private readonly ContentSandbox _box = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own sandbox and build, with
    /// the release and archive options on by default.
    /// </summary>
    public BuildOutputTests() => _box.Build();

    public void Dispose() => _box.Dispose();

    private string DataFolder => _box.OutFile("StreamingAssets");

    /// <summary>
    /// Splits each line of the form name|md5|size into its three fields. The final newline would
    /// leave an empty last piece, which RemoveEmptyEntries drops before the fields are indexed.
    /// </summary>
    private List<(string Name, string Md5, long Size)> FileList() =>
        File.ReadAllText(Path.Combine(DataFolder, BuildConst.fileListName))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('|'))
            .Select(f => (f[0], f[1], long.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();

    [Fact]
    public void File_list_names_every_bundle_with_its_md5_and_size()
    {
        var text = File.ReadAllText(Path.Combine(DataFolder, BuildConst.fileListName));
        Assert.EndsWith("\n", text);
        var lines = FileList();
        // The order is part of the check: the script bundle comes first, then the asset bundles.
        Assert.Equal([Sharper.MainScriptBundleName(), "common.bundle", "login.bundle"], lines.Select(l => l.Name));
        foreach (var (name, md5, size) in lines)
        {
            Assert.True(BundlePath.IsSafeRelative(name));
            var bytes = File.ReadAllBytes(Path.Combine(DataFolder, name));
            // The comparison is exact, so the list must hold the digest in lower-case hexadecimal.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), md5);
            Assert.Equal(bytes.Length, size);
        }
    }

    [Fact]
    public void Script_bundle_is_the_aes_container_and_serves_main_through_the_loader()
    {
        var name = Sharper.MainScriptBundleName();
        var stored = File.ReadAllBytes(Path.Combine(DataFolder, name));
        Assert.Null(AssetBundle.LoadFromMemory(stored)); // enciphered: not a bundle as it stands
        var bundle = AssetBundle.LoadFromMemory(AES.Decrypt(stored, Sharper.GetTheKey("")));
        Assert.NotNull(bundle);

        Application.contentPath = _box.Out;
        using var loader = new LuaLoader();
        loader.AddSearchBundle(name, bundle!);
        // The name table is static and shared by the process; the sandbox empties it both when
        // created and when disposed.
        Sharper.abnames[name] = name;
        var main = File.ReadAllBytes(Path.Combine(ContentSandbox.RepositoryGameFolder(), "Main.lua"));
        // The loader must return the repository's script byte for byte, whether the module is
        // asked for with or without its extension.
        Assert.Equal(main, loader.ReadZipFile("Main"));
        Assert.Equal(main, loader.ReadZipFile("Main.lua"));
        var game = ContentSandbox.RepositoryGameFolder();
        // Builds the asset name each script should have: the last four characters, ".lua", are cut
        // and ".lua.bytes" is added, so Main.lua becomes Assets/TempLbytes/Main.lua.bytes.
        // Backslashes are turned round so the names agree on Windows too.
        var expected = Directory.GetFiles(game, "*.lua", SearchOption.AllDirectories)
            .Select(f => "Assets/TempLbytes/" + Path.GetRelativePath(game, f).Replace('\\', '/')[..^4] + ".lua.bytes")
            .Order(StringComparer.Ordinal);
        // Both sides are sorted ordinally, because neither the folder listing nor the bundle
        // promises an order here. Equality then proves that no script is missing and no extra
        // asset was packed.
        Assert.Equal(expected, bundle!.GetAllAssetNames().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void List_file_is_the_check_container_naming_the_login_bundle_and_its_dependency()
    {
        var stored = File.ReadAllBytes(Path.Combine(DataFolder, BuildConst.listFileName));
        // The marker is the MD5 of a configured text written as 32 lower-case hexadecimal
        // characters, which is why exactly the first 32 bytes of the file are compared with it.
        var marker = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(CipherKeys.Current.CheckMarkerText))));
        Assert.Equal(marker, stored[..32]);
        // The whole file goes in, marker included; only the decrypted text is passed on to the
        // login bundle search.
        var text = Encoding.UTF8.GetString(AES.DecryptCheck(stored, Sharper.GetTheTwoKey("")));

        var login = LoginBundleList.Find(text, out var failure);
        // The finder's own failure text becomes the assertion message, so a miss explains itself.
        Assert.True(login != null, failure);
        Assert.Equal("login.bundle", login.Bundle);
        Assert.Equal(["common.bundle"], login.Dependencies);

        var common = AssetBundle.LoadFromFile(Path.Combine(DataFolder, "common.bundle"))!;
        var loginBundle = AssetBundle.LoadFromFile(Path.Combine(DataFolder, "login.bundle"))!;
        // The dependency is checked twice, in the decrypted list above and in the bundle's own
        // record here, because the two must agree.
        Assert.Equal(["common.bundle"], loginBundle.dependencies);
        var logo = common.LoadAsset<Sprite>("Logo");
        Assert.NotNull(logo);
        Assert.Equal(128, logo!.texture.width);
        Assert.Contains("Finora", loginBundle.LoadAsset<TextAsset>("Notice")!.text);

        var page = loginBundle.LoadAsset<GameObject>("LoginMain");
        Assert.NotNull(page);
        // These paths are resolved from the prefab's root, and the path itself is the failure
        // message, so a renamed node is named in the test result.
        foreach (var path in new[] { "Canvas/Scroll/Acct_Btn", "Canvas/BtnList/LoginBtn_WX", "Canvas/Agree/Agree_Image", "ImageBtn" })
            Assert.True(page!.transform.Find(path) != null, path);
        Assert.NotNull(loginBundle.LoadAsset<GameObject>("LoadingUI_LaunchScene")!.transform.Find("Info"));
    }

    [Fact]
    public void The_built_login_page_carries_real_ui_on_every_path_of_its_layout()
    {
        var loginBundle = AssetBundle.LoadFromFile(Path.Combine(DataFolder, "login.bundle"))!;
        var page = loginBundle.LoadAsset<GameObject>("LoginMain")!.transform;
        var canvas = page.Find("Canvas")!;
        Assert.NotNull(canvas.GetComponent<Canvas>());
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // Comparing both settings as one tuple makes a failure show the mode and the resolution
        // together.
        Assert.Equal((CanvasScaler.ScaleMode.ScaleWithScreenSize, new Vector2(1920f, 1080f)), (scaler.uiScaleMode, scaler.referenceResolution));
        // The hidden paths start at the page root, not at the canvas, so the search goes through
        // the canvas's parent.
        foreach (var path in LaunchSceneManager.HiddenPaths) Assert.True(canvas.parent!.Find(path) != null, path);
        foreach (var (path, _, added) in LaunchSceneManager.ButtonPaths)
        {
            // The path comes from the launch scene's own table, so a path added there without a
            // matching node in the prefab fails here.
            var target = page.Find(path);
            Assert.True(target != null, path);
            // The page adds the buttons of the agreement text and the age mark itself; the others are in the prefab.
            Assert.Equal(!added, target!.GetComponent<Button>() != null);
            Assert.True(target.GetComponent<Image>() != null, path);
            // Inactive children count as well, since a label may be hidden when the page loads; it
            // must exist and have text.
            Assert.True(target.GetComponentInChildren<Text>(includeInactive: true) is { text.Length: > 0 }, path + " has no label");
        }
        // The agreement box must start unticked and must have a graphic to show its tick.
        var agree = page.Find("Canvas/Agree")!.GetComponent<Toggle>()!;
        Assert.NotNull(agree.graphic);
        Assert.False(agree.isOn);
        var tip = loginBundle.LoadAsset<GameObject>("LoadingUI_LaunchScene")!.transform;
        Assert.NotNull(tip.Find("Info")!.GetComponent<Text>());
    }

    [Fact]
    public void Release_configuration_switches_modes_and_keeps_the_games_other_keys()
    {
        var built = new INIFile(File.ReadAllText(Path.Combine(DataFolder, "pelou", BuildConst.FrameworkConfig)));
        var source = new INIFile(File.ReadAllText(Path.Combine(ContentSandbox.RepositoryGameFolder(), "StreamingAssets", "pelou", BuildConst.FrameworkConfig)));
        // Each default is the opposite of the expected value, so a key missing from the built file
        // fails the check instead of passing by its default.
        Assert.False(built.GetBool("DebugMode", true));
        Assert.True(built.GetBool("LuaBundleMode", false));
        Assert.True(built.GetBool("LuaEncryptAssetBundle", false));
        foreach (var key in new[] { "ProductName", "CurServerType", "BundleUpdate", "UseSDK", "UseSDCardLua", "DefaultChannel" })
            Assert.Equal(source.GetString(key, "<none>"), built.GetString(key, "<missing>"));

        var game = new INIFile(File.ReadAllText(Path.Combine(DataFolder, "pelou", BuildConst.UpdateConfig)));
        Assert.Equal("1.0.0", game.GetString("VersionName", ""));
        Assert.True(File.Exists(_box.OutFile("Resources/VIZ/embed_files.txt")));
    }

    [Fact]
    public void Package_archive_serves_the_data_folder_through_jar_addresses()
    {
        // The platform, content path and archive path are set before the loop reads Util.DataPath,
        // because the addresses requested below depend on them.
        Application.platform = RuntimePlatform.Android;
        Application.contentPath = _box.Out;
        Application.packageArchivePath = _box.Archive;
        var packaged = new Dictionary<string, string>
        {
            [BuildConst.FrameworkConfig] = Path.Combine(DataFolder, "pelou", BuildConst.FrameworkConfig),
            [BuildConst.UpdateConfig] = Path.Combine(DataFolder, "pelou", BuildConst.UpdateConfig),
            [BuildConst.listFileName] = Path.Combine(DataFolder, BuildConst.listFileName),
        };
        // Adds every listed bundle, and then the list itself, to the three fixed files, so the
        // loop covers both files in the "pelou" folder and files at the root of the data folder.
        foreach (var (name, _, _) in FileList()) packaged[name] = Path.Combine(DataFolder, name);
        packaged[BuildConst.fileListName] = Path.Combine(DataFolder, BuildConst.fileListName);

        foreach (var (name, file) in packaged)
        {
            // The framework data folder on Android: the package's streaming assets + "/pelou/".
            using var request = WebRequest.Get(Util.DataPath + name);
            var operation = request.SendWebRequest();
            // Completion is delivered through the main-thread queue, so the loop must keep pumping
            // it; just waiting would never see the request finish. The bound of 5000 rounds, each
            // sleeping about a millisecond, turns a stuck request into a failed assertion rather
            // than a hang.
            for (var i = 0; i < 5000 && !operation.isDone; i++)
            {
                MainThread.RunPending();
                if (!operation.isDone) Thread.Sleep(1);
            }
            Assert.True(request.result == WebRequestResult.Success, name + ": " + request.error);
            // The bytes served from the archive must equal the loose file in the output folder, so
            // packing may not alter or truncate them.
            Assert.Equal(File.ReadAllBytes(file), request.downloadHandler!.data);
        }
    }
}
