using Finora.Engine;

namespace Pelo;

/// <summary>
/// One segmented download: probes the resource, resumes or starts its parts, reports the mean progress once
/// per frame, merges the parts on a worker thread and reports one final 1 or -1.
/// All shared state is changed under one lock; the progress function is never called with it held.
/// </summary>
public sealed class HttpDownLoader : Behaviour
{
    /// <summary>Pause after each merged part so the device stays responsive.</summary>
    public const int MergePauseMs = 10;

    private const int MergeBufferSize = 1 << 20;

    private readonly object _gate = new();
    private bool _merging;
    private bool _destroyed;
    private bool _reported;
    private int _size;

    public LoadData ldata = new();

    /// <summary>Overall progress, then the final verdict 1 or -1.</summary>
    public float preesNum;

    public int threadCount;

    public bool onLoading;

    public List<HttpLoadFile>? httpObjList;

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
            var (size, version) = DownloadProbe.Run(ldata.url);
            _size = size;
            var infoPath = PartRange.InfoFile(ldata.savePath);
            if (!File.Exists(infoPath))
            {
                StartDownLoadNew(size, version, infoPath);
                return;
            }
            if (TryReadInfo(infoPath) is { } info && !string.IsNullOrEmpty(info.version) && info.version == version && info.threadCount >= 1)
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
            for (var i = 0; i < info.threadCount; i++) File.Delete(PartRange.PartFile(info.savePath, i));
    }

    private void Merge()
    {
        float verdict;
        try
        {
            var target = ldata.savePath;
            if (File.Exists(target)) File.Delete(target);
            // The first part becomes the target by a rename, so its bytes are not copied again.
            var next = 0;
            var firstPart = PartRange.PartFile(target, 0);
            if (File.Exists(firstPart))
            {
                File.Move(firstPart, target);
                next = 1;
                Thread.Sleep(MergePauseMs);
            }
            using (var output = new FileStream(target, next == 0 ? FileMode.CreateNew : FileMode.Append, FileAccess.Write, FileShare.None, MergeBufferSize))
            {
                for (var i = next; i < ldata.threadCount; i++)
                {
                    var partPath = PartRange.PartFile(target, i);
                    if (!File.Exists(partPath)) continue;
                    // Streamed rather than read whole: less memory than one part, same bytes.
                    using (var part = new FileStream(partPath, FileMode.Open, FileAccess.Read, FileShare.Read, MergeBufferSize))
                        part.CopyTo(output, MergeBufferSize);
                    Thread.Sleep(MergePauseMs);
                    File.Delete(partPath);
                }
                output.Flush();
                // A part missing from disk would leave a hole: such a file is not a finished download.
                if (output.Length != _size) throw new InvalidDataException($"merged file has {output.Length} bytes, expected {_size}: {target}");
            }
            File.Delete(PartRange.InfoFile(target));
            verdict = 1f;
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            verdict = -1f;
        }
        lock (_gate)
        {
            preesNum = verdict;
            _merging = false;
        }
    }

    /// <summary>The one final call of the progress function.</summary>
    private void Report(float verdict)
    {
        lock (_gate)
        {
            if (_reported) return;
            _reported = true;
        }
        ldata.pressFunc?.Invoke(verdict);
    }
}
