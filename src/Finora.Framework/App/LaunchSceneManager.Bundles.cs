using System.Collections;
using System.Security.Cryptography;
using Finora.Engine;
using Pelo;

public sealed partial class LaunchSceneManager
{
    private static string PersistentAppFolder => Application.persistentDataPath + "/" + AppConst.AppName.ToLowerInvariant();

    /// <summary>The downloaded copy of "list.txt", which wins over the packaged one while it reads.</summary>
    public static string PersistentListPath => PersistentAppFolder + "/" + BuildConst.listFileName;

    private IEnumerator StartTask()
    {
        Debug.Log("LaunchSceneManager.Start()");
        yield return StartFrameTask(FrameworkConfig.Instance.Init());
        if (!AppConst.DebugMode) yield return StartFrameTask(CheckAndClearOldRes.Instance.ClearOldRes());
        if (AppConst.DebugMode)
        {
            CreateLoginUI(GetPrefab("LoginMain"));
            yield break;
        }
        var fromDownload = false;
        LoginBundleNames? names = null;
        yield return ParseList(packagedOnly: false, (found, downloaded) => (names, fromDownload) = (found, downloaded));
        if (names == null) yield break;
        GameObject? page = null;
        yield return LoadLoginPage(found => page = found);
        if (page == null && fromDownload)
        {
            // A downloaded list that reads but names a missing or broken login bundle must not stop every start.
            Log("The downloaded list.txt does not build the login page; using the packaged list.txt and its bundles once");
            UnloadLoginABs();
            yield return ParseList(packagedOnly: true, (found, _) => names = found);
            if (names == null) yield break;
            yield return LoadLoginPage(found => page = found);
        }
        CreateLoginUI(page);
    }

    /// <summary>
    /// Finds the login bundle and its dependencies in "list.txt": the persistent copy when it exists and
    /// reads, else the packaged one (fetched by web request on Android). Sets the bundle paths; with
    /// <paramref name="packagedOnly"/> the packaged list and the packaged bundles, downloaded copies left aside.
    /// <paramref name="found"/> gets the names (null when no list reads) and whether they came from the downloaded list.
    /// </summary>
    private IEnumerator ParseList(bool packagedOnly, Action<LoginBundleNames?, bool> found)
    {
        LoginBundleNames? names = null;
        var downloaded = false;
        if (!packagedOnly && File.Exists(PersistentListPath))
        {
            Log("listFilePath: " + PersistentListPath);
            names = ReadList(ReadFile(PersistentListPath), PersistentListPath);
            downloaded = names != null;
            if (names == null) Log("The downloaded list.txt does not read; using the packaged copy");
        }
        if (names == null)
        {
            var packaged = Util.DataPath + BuildConst.listFileName;
            byte[]? bytes;
            if (Util.IsAndroid())
            {
                using var request = WebRequest.Get(packaged);
                yield return request.SendWebRequest();
                bytes = request.result == WebRequestResult.Success ? request.downloadHandler?.data : null;
                if (bytes == null) Log("Load list.txt Failed：" + request.error);
            }
            else
            {
                bytes = ReadFile(packaged);
            }
            Log("listFilePath: " + packaged);
            names = ReadList(bytes, packaged);
        }
        if (names == null)
        {
            found(null, false);
            yield break;
        }
        Func<string, string> path = packagedOnly ? name => Util.DataPath + name : BundleFilePath;
        loginABPath = path(names.Bundle);
        loginDepenABPaths = names.Dependencies.Select(path).ToList();
        Log("Login Res AB：" + loginABPath);
        foreach (var dependency in loginDepenABPaths) Log("Depens AB：" + dependency);
        found(names, downloaded);
    }

    /// <summary>Loads the login bundles and hands over the page object of the login bundle, or null when either is missing.</summary>
    private IEnumerator LoadLoginPage(Action<GameObject?> found)
    {
        var loaded = false;
        LoadLoginABs(bundle =>
        {
            loginAB = bundle;
            loaded = true;
        });
        while (!loaded) yield return null;
        found(loginAB == null ? null : GetPrefab("LoginMain"));
    }

    // Bundles of a list that did not build the page go with everything loaded from them, so the next list's bundles of the same names load.
    private void UnloadLoginABs()
    {
        foreach (var bundle in loadedABs) bundle.Unload(true);
        loadedABs.Clear();
        loginAB = null;
    }

    /// <summary>The login bundle's names from the list's bytes (check container or plain), or null with the reason logged.</summary>
    private static LoginBundleNames? ReadList(byte[]? bytes, string path)
    {
        if (bytes == null || bytes.Length == 0)
        {
            Log("list.txt [" + path + "] is missing or empty");
            return null;
        }
        string text;
        try
        {
            text = Helper.ByToString(Helper.DecryptCheck(bytes)!);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log("list.txt [" + path + "] does not decrypt: " + e.Message);
            return null;
        }
        var names = LoginBundleList.Find(text, out var failure);
        if (names == null) Log("list.txt [" + path + "]: " + failure);
        return names;
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("list.txt [" + path + "] cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The downloaded copy of a bundle when it exists ("file://" on Android), else the packaged one.</summary>
    private static string BundleFilePath(string name)
    {
        var downloaded = PersistentAppFolder + "/" + name;
        if (!File.Exists(downloaded)) return Util.DataPath + name;
        return Util.IsAndroid() ? "file://" + downloaded : downloaded;
    }

    /// <summary>Loads every dependency, then the login bundle, and hands the login bundle to <paramref name="done"/>.</summary>
    private void LoadLoginABs(Action<AssetBundle?> done)
    {
        loadedCount = 0;
        callback = done;
        var encodeType = AppConst.EncryptAssetBundle ? ABLoader.ER : ABLoader.EN;
        // A login bundle without dependencies is loaded at once; otherwise after the last dependency.
        if (loginDepenABPaths.Count == 0)
        {
            LoadLoginAB(encodeType);
            return;
        }
        foreach (var path in loginDepenABPaths)
        {
            ABLoader.LoadABAsync(path, encodeType, bundle =>
            {
                loadedCount++;
                if (bundle != null) loadedABs.Add(bundle);
                if (loadedCount == loginDepenABPaths.Count) LoadLoginAB(encodeType);
            });
        }
    }

    private void LoadLoginAB(string encodeType) =>
        ABLoader.LoadABAsync(loginABPath, encodeType, bundle =>
        {
            if (bundle != null) loadedABs.Add(bundle);
            callback?.Invoke(bundle);
        });
}
