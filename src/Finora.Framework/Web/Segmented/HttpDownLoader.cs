using System.Security.Cryptography;
using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>
/// One segmented download: probes the resource, resumes or starts its parts, reports the mean progress once
/// per frame, merges the parts on a worker thread and reports one final 1 or -1.
/// All shared state is changed under one lock; the progress function is never called with it held.
/// A quit, or the close of the Lua state whose function gets the progress, stops it quietly with its parts kept,
/// so the same request resumes from them.
/// </summary>
public sealed class HttpDownLoader : Behaviour, ILuaCallbackHolder
{
    /// <summary>Pause after each merged part so the device stays responsive.</summary>
    public const int MergePauseMs = 10;

    /// <summary>Most parts one download runs at once; a larger request is clamped to it (each part is a thread and a connection).</summary>
    public const int MaxThreadCount = 16;

    private const int MergeBufferSize = 1 << 20;

    private readonly object _gate = new();
    private bool _merging;
    private bool _destroyed;
    private bool _reported;
    private int _size;
    private string _version = "";

    public LoadData ldata = new();

    /// <summary>Overall progress, then the final verdict 1 or -1.</summary>
    public float preesNum;

    public int threadCount;

    public bool onLoading;

    public List<HttpLoadFile>? httpObjList;

    /// <summary>Runs on the main thread just before the final 1 or -1 reaches the progress function.</summary>
    internal Action<float>? BeforeVerdict;

    /// <summary>Runs once when the downloader stops without a verdict (a quit, a closed Lua state).</summary>
    internal Action? StoppedQuietly;

    /// <summary>Test hook: runs on the merge thread after each part has been merged; throwing from it stands for a kill.</summary>
    internal Action<int>? AfterPartMerged;

    /// <summary>Creates the scene object "HttpDownLoader" with the downloader of data; it begins when the engine starts it.</summary>
    public static HttpDownLoader NewObj(LoadData data)
    {
        var downloader = new GameObject("HttpDownLoader").AddComponent<HttpDownLoader>();
        downloader.ldata = data;
        return downloader;
    }

    /// <summary>True once stopped for good (finished, failed or cancelled).</summary>
    public bool IsDestroyed
    {
        get { lock (_gate) return _destroyed; }
    }

    /// <summary>Probes the resource and starts the parts; main thread. A failure reports -1 and destroys the downloader.</summary>
    public override void Start()
    {
        lock (_gate)
        {
            if (_destroyed) return;
            httpObjList = new List<HttpLoadFile>();
            preesNum = 0;
            onLoading = true;
        }
        DontDestroyOnLoad(gameObject);
        try
        {
            if (ldata.threadCount < 1) throw new ArgumentOutOfRangeException(nameof(ldata.threadCount), ldata.threadCount, "a download needs at least one part");
            if (ldata.threadCount > MaxThreadCount)
            {
                Debug.LogWarningFormat("download threadCount {0} clamped to {1}: {2}", ldata.threadCount, MaxThreadCount, ldata.url);
                ldata.threadCount = MaxThreadCount;
            }
            // A merge a killed run left beside the target is never finished: it is made again from the parts.
            var leftover = PartRange.MergeFile(ldata.savePath);
            if (File.Exists(leftover)) File.Delete(leftover);
            var (size, version) = DownloadProbe.Run(ldata.url);
            _size = size;
            _version = version;
            var infoPath = PartRange.InfoFile(ldata.savePath);
            if (!File.Exists(infoPath))
            {
                StartDownLoadNew(size, version, infoPath);
                return;
            }
            if (TryReadInfo(infoPath) is { } info && !string.IsNullOrEmpty(info.version) && info.version == version && info.threadCount is >= 1 and <= MaxThreadCount)
            {
                lock (_gate)
                {
                    ldata.threadCount = info.threadCount;
                    threadCount = info.threadCount;
                    StartParts(info.savePath, size);
                }
                return;
            }
            DeleteParts(ldata.savePath, infoPath);
            StartDownLoadNew(size, version, infoPath);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            lock (_gate) onLoading = false;
            try { Report(-1f); }
            finally { DisPos(); }
        }
    }

    /// <summary>Per-frame step on the main thread: progress while parts run, the merge once all are complete, then the verdict.</summary>
    public override void Update()
    {
        float? value = null;
        lock (_gate)
        {
            if (_destroyed || _reported) return;
            if (onLoading && httpObjList is { Count: > 0 } parts)
            {
                var mean = parts.Sum(p => p.progress) / parts.Count;
                if (parts.TrueForAll(p => p.progress >= 1f))
                {
                    // The verdict waits for the merge: 1 is reported only once the target file is whole.
                    onLoading = false;
                    _merging = true;
                    preesNum = 1f;
                    new Thread(Merge) { IsBackground = true, Name = "HttpDownLoader merge" }.Start();
                    return;
                }
                preesNum = Math.Min(mean, 0.9999f);
                value = preesNum;
            }
            else if (!_merging && preesNum is 1f or -1f)
            {
                value = preesNum;
            }
        }
        if (value is not { } v) return;
        if (v is 1f or -1f)
        {
            try { Report(v); }
            finally { DisPos(); }
        }
        else
        {
            ldata.pressFunc?.Invoke(v);
        }
    }

    /// <summary>Destroys the downloader's scene object; its parts stop at once.</summary>
    public void DisPos()
    {
        Shutdown();
        if (!IsNull(this)) Destroy(gameObject);
    }

    public override void OnDestroy() => Shutdown();

    /// <summary>A quit ends a running download without a verdict: its parts stay for the resume on the next start.</summary>
    public override void OnApplicationQuit() => StopQuietly("the quit");

    /// <summary>A progress function of a closed Lua state has no one to report to: the download stops with its parts kept.</summary>
    public void DropClosedCallbacks()
    {
        if (LuaDelegateFactory.IsOfClosedState(ldata.pressFunc)) StopQuietly("the close of its Lua state");
    }

    private void StopQuietly(string cause)
    {
        lock (_gate)
        {
            if (_destroyed || _reported) return;
        }
        Debug.LogFormat("download stopped by {0}, parts kept for the resume: {1}", cause, ldata.url);
        StoppedQuietly?.Invoke();
        DisPos();
    }

    /// <summary>Stops every part and drops the list; part files and the info file stay unless merged.</summary>
    private void Shutdown()
    {
        List<HttpLoadFile>? parts;
        lock (_gate)
        {
            if (_destroyed) return;
            _destroyed = true;
            parts = httpObjList;
            httpObjList = null;
        }
        // Outside the lock: a stopping worker may still be inside the part-progress handler, which takes it.
        foreach (var part in parts ?? []) part.Stop();
    }

    /// <summary>Part-progress handler, on the parts' worker threads.</summary>
    public void pressFunc(float prees)
    {
        lock (_gate)
        {
            if (_destroyed || httpObjList is not { } parts) return;
            if (prees == 1f)
            {
                // A finished part gives every failed one another go, resuming from its part file.
                foreach (var part in parts)
                    if (!part.onLoading && part.progress < 1f) part.Start();
            }
            else if (prees == -1f && !parts.Exists(p => p.onLoading))
            {
                onLoading = false;
                preesNum = -1f;
            }
        }
    }

    private void StartDownLoadNew(int filesize, string md5str, string infopath)
    {
        lock (_gate)
        {
            threadCount = ldata.threadCount;
            var folder = Path.GetDirectoryName(Path.GetFullPath(infopath));
            if (folder is not null) Directory.CreateDirectory(folder);
            if (File.Exists(infopath)) File.Delete(infopath);
            // Leftover parts without a matching record are not ours to resume from.
            for (var i = 0; i < threadCount; i++) File.Delete(PartRange.PartFile(ldata.savePath, i));
            var info = new MyDownloadFileInfo
            {
                threadCount = threadCount,
                size = filesize,
                savePath = ldata.savePath,
                version = md5str,
                downloadpath = ldata.url,
            };
            File.WriteAllBytes(infopath, Struct_Transform.StructToBytes(info));
            StartParts(ldata.savePath, filesize);
        }
    }

    /// <summary>Creates and starts every part; the lock is held so that no part's verdict lands before all run.</summary>
    private void StartParts(string partBase, int size)
    {
        var parts = httpObjList!;
        for (var i = 0; i < ldata.threadCount; i++)
        {
            var (start, end) = PartRange.Of(i, ldata.threadCount, size);
            var part = new HttpLoadFile
            {
                uri = ldata.url,
                savepath = PartRange.PartFile(partBase, i),
                startindex = start,
                endindex = end,
                pressFunc = pressFunc,
            };
            part.Start();
            parts.Add(part);
        }
    }

    private static MyDownloadFileInfo? TryReadInfo(string infoPath)
    {
        try
        {
            return Struct_Transform.BytesToStruct(File.ReadAllBytes(infoPath));
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning(e.Message + ": " + infoPath);
            return null;
        }
    }

    private static void DeleteParts(string savePath, string infoPath)
    {
        if (TryReadInfo(infoPath) is { } info)
            for (var i = 0; i < Math.Min(info.threadCount, MaxThreadCount); i++) File.Delete(PartRange.PartFile(info.savePath, i));
    }

    /// <summary>
    /// Merge thread: streams the parts into a file beside the target, checks its length and MD5, and only then
    /// renames it over the target, so the target name never holds a partial or damaged file. The parts stay until
    /// the rename; a damaged result is deleted with its parts and fails the download.
    /// </summary>
    private void Merge()
    {
        float verdict;
        var target = ldata.savePath;
        var merging = PartRange.MergeFile(target);
        try
        {
            verdict = MergeInto(merging, target);
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("download merge failed, parts kept for a resume: {0}: {1}", e.Message, ldata.url);
            TryDelete(merging);
            verdict = -1f;
        }
        lock (_gate)
        {
            preesNum = verdict;
            _merging = false;
        }
    }

    private float MergeInto(string merging, string target)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[MergeBufferSize];
        using (var output = new FileStream(merging, FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            for (var i = 0; i < ldata.threadCount; i++)
            {
                var partPath = PartRange.PartFile(target, i);
                if (!File.Exists(partPath)) continue;
                using (var part = new FileStream(partPath, FileMode.Open, FileAccess.Read, FileShare.Read, 0))
                {
                    int read;
                    while ((read = part.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        output.Write(buffer, 0, read);
                        md5.AppendData(buffer, 0, read);
                    }
                }
                AfterPartMerged?.Invoke(i);
                Thread.Sleep(MergePauseMs);
            }
            // A part missing from disk would leave a hole: such a file is not a finished download.
            if (output.Length != _size) throw new InvalidDataException($"merged file has {output.Length} bytes, expected {_size}");
            output.Flush(flushToDisk: true);
        }
        var digest = md5.GetHashAndReset();
        if (!DigestMatches(digest, _version))
        {
            Debug.LogErrorFormat("download failed: the MD5 of the received bytes ({0}) does not match Content-MD5 ({1}); file and parts deleted: {2}",
                Convert.ToBase64String(digest), _version, ldata.url);
            TryDelete(merging);
            DeleteAllParts(target);
            return -1f;
        }
        File.Move(merging, target, overwrite: true);
        DeleteAllParts(target);
        return 1f;
    }

    /// <summary>"Content-MD5" is the base64 digest; servers that send it in hexadecimal are accepted too.</summary>
    private static bool DigestMatches(byte[] digest, string declared)
    {
        var value = declared.Trim();
        return value == Convert.ToBase64String(digest) || string.Equals(value, Convert.ToHexString(digest), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Deletes every part file of the target and its info file; one that cannot go is logged and left.</summary>
    private void DeleteAllParts(string target)
    {
        for (var i = 0; i < ldata.threadCount; i++) TryDelete(PartRange.PartFile(target, i));
        TryDelete(PartRange.InfoFile(target));
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning(e.Message + ": " + path); }
    }

    /// <summary>The one final call of the progress function.</summary>
    private void Report(float verdict)
    {
        lock (_gate)
        {
            if (_reported) return;
            _reported = true;
        }
        BeforeVerdict?.Invoke(verdict);
        ldata.pressFunc?.Invoke(verdict);
    }
}
