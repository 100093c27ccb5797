/*
 * Checks how script bundles get from disk into the Lua loader and which ones are refused. A test
 * typically writes bundles and their list into a sandboxed data folder, calls Mount to run
 * Sharper.AddLuaBundles to its end on a stepped host, and then reads scripts from the loader or
 * looks at its zipMap and the log. The list must be written after the bundles, because its lines
 * carry their MD5 and size. Bundle mode, the public key and the table of bundle names are static
 * state, so the class runs in the shared framework collection and resets what could leak into the
 * next test.
 */
using System.Collections;
using System.Text;
using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;
using Pelo;

namespace Finora.Framework.Tests.Assets;

[Collection(FrameworkStateCollection.Name)]
public sealed class ScriptBundleTests : IDisposable
{
    private readonly FrameworkSandbox _sandbox = new();
    private readonly EngineHost _host = new(new HeadlessRenderBackend());
    private readonly LuaLoader _loader = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so these resets run before each one.
    /// UnsignedListNoticed has to be cleared because the unsigned-list warning is logged once, and
    /// an earlier test may have used it up.
    /// </summary>
    public ScriptBundleTests()
    {
        ListingSignature.PublicKey = null;
        Sharper.UnsignedListNoticed = false;
        Sharper.abnames.Clear();
        AppConst.LuaBundleMode = true;
        _loader.Init();
    }

    /// <summary>
    /// Runs after a test that may already have disposed the loader, so a second Dispose of it has
    /// to be harmless. Bundles are unloaded while the host is still alive, and the sandbox, created
    /// first, goes last.
    /// </summary>
    public void Dispose()
    {
        ListingSignature.PublicKey = null;
        _loader.Dispose();
        Sharper.abnames.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        _sandbox.Dispose();
    }

    private static string MainBundle => Sharper.MainScriptBundleName();

    /// <summary>
    /// Places each script where the loader looks for it: "Common/Util" becomes the asset
    /// "Assets/TempLbytes/Common/Util.lua.bytes".
    /// </summary>
    private static byte[] ScriptBundle(string name, params (string Script, string Source)[] scripts)
    {
        var builder = new AssetBundleBuilder(name);
        foreach (var (script, source) in scripts) builder.AddTextAsset("Assets/TempLbytes/" + script + ".lua.bytes", Encoding.UTF8.GetBytes(source));
        return builder.Build();
    }

    /// <summary>
    /// The name may contain a subfolder, as in "lua/lua_net.abl", so the parent folder is created
    /// first.
    /// </summary>
    private void WritePackaged(string bundleName, byte[] bytes, bool encrypt)
    {
        var path = Path.Combine(Util.DataPath, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, encrypt ? AES.Encrypt(bytes, Sharper.GetTheKey("")) : bytes);
    }

    private static string ListPath => Util.DataPath + BuildConst.fileListName;

    private void WriteList(params string[] lines)
    {
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(ListPath, string.Concat(lines.Select(l => l + "\n")));
    }

    /// <summary>The list line of a bundle as the content build writes it: name, MD5 and size of the file (the packaged one unless given).</summary>
    private static string Listed(string bundleName, string? file = null)
    {
        // Hashes the file as it is on disk, enciphered or plain, so the bundle must be written
        // before its line is made. Pass `file` when the copy expected to mount is not the packaged
        // one.
        var bytes = File.ReadAllBytes(file ?? Util.DataPath + bundleName);
        return bundleName + "|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) + "|" + bytes.Length;
    }

    /// <summary>
    /// Mounting is a frame task that advances only as the host steps. The limit of 100 steps turns
    /// a task that hangs into a failed assertion instead of an endless loop.
    /// </summary>
    private void Mount()
    {
        var runner = new GameObject("runner").AddComponent<TaskRunner>();
        var task = runner.StartFrameTask(Sharper.AddLuaBundles(_loader));
        for (var i = 0; i < 100 && !task.IsDone; i++) _host.Step();
        Assert.True(task.IsDone);
    }

    /// <summary>
    /// Adds nothing to Behaviour; it exists so that a GameObject has a component to start frame
    /// tasks on.
    /// </summary>
    private sealed class TaskRunner : Behaviour
    {
    }

    /// <summary>
    /// Runs once with a plain and once with an enciphered bundle; what the loader returns must be
    /// the same source text in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Main_bundle_serves_scripts_by_name(bool encrypted)
    {
        AppConst.LuaEncryptAssetBundle = encrypted;
        WritePackaged(MainBundle, ScriptBundle(MainBundle, ("Main", "return 'main'"), ("Common/Util", "return 'util'")), encrypted);
        WriteList(Listed(MainBundle));

        Mount();

        Assert.Equal("return 'main'", Text(_loader.ReadZipFile("Main")));
        // A leading "Assets/" does not change the result: this finds the script that was stored as
        // "Common/Util".
        Assert.Equal("return 'util'", Text(_loader.ReadZipFile("Assets/Common/Util")));
        Assert.Equal("return 'main'", Text(_loader.ReadFile("Main")));
        Assert.Equal("return 'main'", Text(_loader.ReadFile("Main.lua")));
        // A miss gives null rather than an exception, and the log names the full asset path that
        // was tried.
        Assert.Null(_loader.ReadZipFile("Missing"));
        Assert.Contains("ReadZipFile>>>Assets/TempLbytes/Missing.lua.bytes", _sandbox.Log.Messages);
        Assert.Equal([MainBundle], Sharper.abnames.Keys);
    }

    /// <summary>
    /// Feeds one list with four lines that must not mount and one that must. A name with another
    /// extension or an upper-case one is passed over, a missing file is logged as such, and a name
    /// that climbs out of the data folder is refused.
    /// </summary>
    [Fact]
    public void List_skips_other_extensions_missing_bundles_and_names_leaving_the_folder()
    {
        AppConst.LuaEncryptAssetBundle = false;
        WritePackaged("lua/lua_net.abl", ScriptBundle("lua_net.abl", ("Client", "return 'net'")), encrypt: false);
        WriteList(
            "upper.ABL|x",
            "missing.abl|x",
            "../outside.abl|x",
            "login.bundle|x",
            Listed("lua/lua_net.abl"));

        Mount();

        var missing = Util.DataPath + "missing.abl";
        Assert.Contains("AddBundle>>>Not Exists>>>" + missing, _sandbox.Log.Messages);
        // A mount attempt would log "AddBundle>>>" followed by the path under the data folder, so
        // the absence of such a line shows that upper.ABL was not even tried.
        Assert.DoesNotContain(_sandbox.Log.Messages, m => m.Contains("upper.ABL", StringComparison.OrdinalIgnoreCase) && m.StartsWith("AddBundle>>>" + Util.DataPath));
        Assert.Contains("AddBundle>>>refused>>>../outside.abl", _sandbox.Log.Messages);
        // The key is the bare file name; the "lua/" folder of the listed name is dropped.
        Assert.Equal(["lua_net.abl"], _loader.zipMap.Keys);
    }

    /// <summary>
    /// Covers bundles registered by folder: "Net/Client" is served as Client from "lua_net", and a
    /// name without a folder, such as "Main.lua", from "lua". "Other/Client" finds no bundle and
    /// gives null.
    /// </summary>
    [Fact]
    public void Directory_bundles_serve_scripts_by_folder()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("lua_net")
            .AddTextAsset("Client.lua.bytes", Encoding.UTF8.GetBytes("return 'net'"))
            .AddTextAsset("Main.lua.bytes", Encoding.UTF8.GetBytes("return 'top'"))
            .Build())!;
        _loader.AddSearchBundle("lua_net", bundle);
        _loader.AddSearchBundle("lua", bundle);

        Assert.Equal("return 'net'", Text(_loader.ReadZipFile("Net/Client")));
        Assert.Equal("return 'top'", Text(_loader.ReadZipFile("Main.lua")));
        Assert.Null(_loader.ReadZipFile("Other/Client"));

        // Removing a bundle also unloads it, even though the same object is still registered under
        // "lua" here.
        _loader.RemoveSearchBundle("lua_net");
        Assert.True(Finora.Engine.Object.IsNull(bundle));
    }

    [Fact]
    public void Enciphered_variant_prefers_the_persistent_copy_and_reports_damage()
    {
        AppConst.LuaEncryptAssetBundle = true;
        WritePackaged(MainBundle, ScriptBundle(MainBundle, ("Main", "return 'packaged'")), encrypt: true);
        // Updated bundles live under the persistent path, in a folder named after the app in lower
        // case.
        var persistent = Path.Combine(_sandbox.PersistentPath, AppConst.AppName.ToLowerInvariant(), MainBundle);
        Directory.CreateDirectory(Path.GetDirectoryName(persistent)!);
        File.WriteAllBytes(persistent, AES.Encrypt(ScriptBundle(MainBundle, ("Main", "return 'updated'")), Sharper.GetTheKey("")));
        // These 64 bytes are no enciphered bundle, yet their list line below is correct. The entry
        // therefore passes the MD5 and size check and fails only afterwards, when it is deciphered
        // and loaded.
        WritePackaged("damaged.abl", new byte[64], encrypt: false);
        // The main bundle's line describes the persistent copy, so the packaged one would not
        // match it.
        WriteList(Listed(MainBundle, persistent), Listed("damaged.abl"));

        Mount();

        Assert.Contains("AddBundleWithDecrypt>>1>" + persistent, _sandbox.Log.Messages);
        Assert.Equal("return 'updated'", Text(_loader.ReadFile("Main")));
        Assert.Contains("jmdamaged.abl失败", _sandbox.Log.Messages);
    }

    [Fact]
    public void Disposing_the_loader_unloads_its_bundles()
    {
        AppConst.LuaEncryptAssetBundle = false;
        WritePackaged(MainBundle, ScriptBundle(MainBundle, ("Main", "return 1")), encrypt: false);
        WriteList(Listed(MainBundle));
        Mount();
        // Fetched before Dispose, which empties zipMap and would leave nothing to inspect.
        var bundle = _loader.zipMap[MainBundle];

        _loader.Dispose();

        Assert.True(Finora.Engine.Object.IsNull(bundle));
        Assert.Empty(_loader.zipMap);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>A main bundle whose Main needs a module, listed as written; returns the bundle file's path.</summary>
    private string WriteListedMainBundle(bool encrypted)
    {
        AppConst.LuaEncryptAssetBundle = encrypted;
        // Forty modules of a little over 200 characters each give the bundle a body well beyond
        // Main, so that a test can damage its middle.
        var modules = Enumerable.Range(0, 40).Select(i => ($"Game/Module{i}", $"return '{new string('m', 200)}{i}'"));
        WritePackaged(MainBundle, ScriptBundle(MainBundle, [("Main", "require 'Game/Module39'"), .. modules]), encrypted);
        WriteList(Listed(MainBundle));
        return Util.DataPath + MainBundle;
    }

    /// <summary>
    /// The list keeps the MD5 of the intact file while the bytes change afterwards, so the bundle
    /// must be refused in plain and enciphered form alike, with an error in the log.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_with_64_flipped_bytes_in_the_middle_is_refused_before_anything_of_it_runs(bool encrypted)
    {
        var path = WriteListedMainBundle(encrypted);
        var bytes = File.ReadAllBytes(path);
        // XOR with 0xFF changes each of the 64 bytes but not the length, so the refusal must name
        // the MD5 and not the size.
        for (var i = bytes.Length / 2; i < bytes.Length / 2 + 64; i++) bytes[i] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        Mount();

        Assert.Empty(_loader.zipMap);
        Assert.Null(_loader.ReadFile("Main"));
        var step = encrypted ? "AddBundleWithDecrypt" : "AddBundle";
        Assert.Contains(_sandbox.Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith(step + ">>>refused>>>" + path + ": MD5 "));
    }

    /// <summary>
    /// Starts from a correct line and spoils one property per case. The comparison is strict: a
    /// size off by one, a missing MD5 or the right MD5 in upper case keeps the bundle out.
    /// </summary>
    [Theory]
    [InlineData("as built", true)]
    [InlineData("wrong MD5", false)]
    [InlineData("wrong size", false)]
    [InlineData("no MD5 and size", false)]
    [InlineData("upper-case MD5", false)]
    public void Each_bundle_mounts_only_when_it_matches_its_listed_size_and_md5(string line, bool mounts)
    {
        WriteListedMainBundle(encrypted: false);
        var fields = Listed(MainBundle).Split('|');
        WriteList(line switch
        {
            "wrong MD5" => $"{fields[0]}|{new string('0', 32)}|{fields[2]}",
            "wrong size" => $"{fields[0]}|{fields[1]}|{long.Parse(fields[2]) + 1}",
            "no MD5 and size" => fields[0] + "|",
            "upper-case MD5" => $"{fields[0]}|{fields[1].ToUpperInvariant()}|{fields[2]}",
            _ => string.Join('|', fields),
        });

        Mount();

        Assert.Equal(mounts, _loader.zipMap.ContainsKey(MainBundle));
        // Ties the two outcomes together: a refusal is logged exactly when the bundle did not
        // mount.
        Assert.Equal(!mounts, _sandbox.Log.Messages.Any(m => m.StartsWith("AddBundle>>>refused>>>" + Util.DataPath + MainBundle + ": ")));
    }

    /// <summary>
    /// The list does exist on disk here, but AddBundle is run directly instead of through
    /// AddLuaBundles. A bundle whose list entry has not been taken in beforehand counts as unlisted
    /// and is refused.
    /// </summary>
    [Fact]
    public void A_bundle_mounted_without_the_list_is_refused()
    {
        WriteListedMainBundle(encrypted: false);
        var runner = new GameObject("runner").AddComponent<TaskRunner>();
        var task = runner.StartFrameTask(_loader.AddBundle(MainBundle));
        for (var i = 0; i < 10 && !task.IsDone; i++) _host.Step();

        Assert.Empty(_loader.zipMap);
        Assert.Contains($"AddBundle>>>refused>>>{Util.DataPath + MainBundle}: it is not in files.txt", _sandbox.Log.Messages);
    }

    /// <summary>
    /// The labels are matched as text by the switches in the test below. One that matches no arm
    /// there gets a valid signature and the reason "does not verify", so rename a label in both
    /// places.
    /// </summary>
    public static TheoryData<string, bool> Signatures => new()
    {
        { "signed with the client's key", true },
        { "signed with another key", false },
        { "signature of another list", false },
        { "signature with flipped bits", false },
        { "signature that is not Base64", false },
        { "no signature file", false },
        { "public key that is not a key", false },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void With_a_public_key_set_only_a_list_whose_signature_verifies_mounts_anything(string signature, bool mounts)
    {
        var (privateKey, publicKey) = ListingSignature.GenerateKeyPair();
        ListingSignature.PublicKey = signature == "public key that is not a key" ? "bm90IGEga2V5" : publicKey;
        WriteListedMainBundle(encrypted: true);
        // The signature covers the raw bytes of the list, so they are read after the list has its
        // final content.
        var list = File.ReadAllBytes(ListPath);
        // The signature of another list covers the same bytes plus one newline. The flipped one
        // differs in a single bit of its eleventh byte, so it stays valid Base64 of the right
        // length and fails only at verification.
        var text = signature switch
        {
            "signed with another key" => ListingSignature.Sign(list, ListingSignature.GenerateKeyPair().PrivateKey),
            "signature of another list" => ListingSignature.Sign([.. list, (byte)'\n'], privateKey),
            "signature with flipped bits" => Convert.ToBase64String(Convert.FromBase64String(ListingSignature.Sign(list, privateKey)).Select((b, i) => i == 10 ? (byte)(b ^ 1) : b).ToArray()),
            "signature that is not Base64" => "not a signature",
            "no signature file" => null,
            _ => ListingSignature.Sign(list, privateKey),
        };
        // Null stands for the case without a signature file, so nothing is written.
        if (text is not null) File.WriteAllText(ListPath + ".sig", text);

        Mount();

        Assert.Equal(mounts, _loader.zipMap.ContainsKey(MainBundle));
        Assert.Equal(mounts ? "require 'Game/Module39'" : null, Text(_loader.ReadFile("Main")));
        // Text that is not Base64 gets the same reason as a signature that does not match; a bad
        // key and a missing file have reasons of their own.
        var why = signature switch
        {
            "public key that is not a key" => "the listing public key (FINORA_LIST_PUBLIC_KEY) is not an Ed25519 public key",
            "no signature file" => "no signature file files.txt.sig",
            _ => "its signature does not verify",
        };
        var refusal = $"AddBundle>>>refused>>>{ListPath}: {why}; no script bundle is mounted";
        Assert.Equal(!mounts, _sandbox.Log.Contains(refusal));
        // The unsigned-list warning belongs to running without a key and must not appear once one
        // is set, whatever the signature.
        Assert.DoesNotContain(_sandbox.Log.Messages, m => m.Contains("is unsigned"));
    }

    /// <summary>
    /// With no key, even a signature file with nonsense in it is ignored. The list is processed
    /// twice, yet the warning appears once.
    /// </summary>
    [Fact]
    public void Without_a_public_key_lists_mount_unsigned_and_the_log_says_so_once()
    {
        WriteListedMainBundle(encrypted: false);
        File.WriteAllText(ListPath + ".sig", "ignored without a key");

        Mount();
        // Takes the bundle out so that its presence after the second Mount proves that it was
        // mounted again.
        _loader.RemoveSearchBundle(MainBundle);
        Mount();

        Assert.True(_loader.zipMap.ContainsKey(MainBundle));
        var notice = Assert.Single(_sandbox.Log.Entries, e => e.Message.Contains("is unsigned"));
        Assert.Equal(LogType.Warning, notice.Type);
        Assert.Contains(ListingSignature.PublicKeyVariable, notice.Message);
    }

    /// <summary>
    /// Passes null through, so that a missing script can be compared with null directly.
    /// </summary>
    private static string? Text(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);
}
