using Finora.Engine;
using Rk.Assets.Scripts.LuaCall;

namespace Pelo;

/// <summary>
/// One byte range of a segmented download, fetched on its own worker thread into its own part file and
/// resumed from the part file's length. A run stopped from outside ends without calling back.
/// </summary>
public sealed class HttpLoadFile
{
    /// <summary>Largest read; each read is written to the part file at once, so at most one chunk is held in memory.</summary>
    public const int ChunkSize = 204800;

    /// <summary>Request and read/write time-out of a part, milliseconds.</summary>
    public const int TimeoutMs = 8000;

    /// <summary>How long <see cref="Stop"/> waits for an aborted worker to end.</summary>
    private const int StopWaitMs = 2000;

    /// <summary>Pause after each chunk's worth of bytes so the worker threads leave the device responsive; benchmarks measure it.</summary>
    internal static int ChunkPauseMs = 1;

    private readonly object _gate = new();
    private int _run;
    private float _progress;
    private volatile bool _onLoading;

    public string uri = "";
    public string savepath = "";
    public int startindex;
    public int endindex;

    /// <summary>Receives this part's progress on its worker thread, then 1 when complete or -1 when failed.</summary>
    public Action<float>? pressFunc;

    public long filelength;
    public long loadSize;
    public BlockingHttpRequest? request;
    public BlockingHttpResponse? getinfo;
    public FileStream? fs;
    public Thread? DownLoadThread;

    /// <summary>From 0 to 1; 1 only once the part file holds the whole range and is closed.</summary>
    public float progress
    {
        get => Volatile.Read(ref _progress);
        set => Volatile.Write(ref _progress, value);
    }

    /// <summary>True while a worker thread runs a transfer.</summary>
    public bool onLoading => _onLoading;

    /// <summary>Starts a worker for this part; false when one is already running.</summary>
    public bool Start()
    {
        lock (_gate)
        {
            if (_onLoading) return false;
            _onLoading = true;
            var run = ++_run;
            DownLoadThread = new Thread(() => Run(run)) { IsBackground = true, Name = "HttpLoadFile " + Path.GetFileName(savepath) };
            DownLoadThread.Start();
            return true;
        }
    }

    /// <summary>
    /// Ends the running transfer without a callback and waits briefly for its worker to let go of the part file,
    /// which stays for a later resume. Never call it while holding a lock the worker's callback takes.
    /// </summary>
    public void Stop()
    {
        Thread? worker;
        lock (_gate)
        {
            _run++;
            _onLoading = false;
            request?.Abort();
            Release();
            worker = DownLoadThread;
            DownLoadThread = null;
        }
        if (worker is not null && worker != Thread.CurrentThread) worker.Join(StopWaitMs);
    }

    private void Run(int run)
    {
        bool complete;
        Exception? failure = null;
        try
        {
            complete = Transfer(run);
        }
        catch (Exception e)
        {
            complete = false;
            failure = e;
        }
        lock (_gate)
        {
            if (run != _run) return;
            Release();
            if (complete) progress = 1f;
            _onLoading = false;
            DownLoadThread = null;
        }
        // A warning: the part is tried again when another part completes; the download's verdict has its own line.
        if (failure is not null) Debug.LogWarningFormat("download part {0} failed: {1}", savepath, failure.Message);
        pressFunc?.Invoke(complete ? 1f : -1f);
    }

    private bool Transfer(int run)
    {
        filelength = (long)endindex - startindex + 1;
        var file = OpenPartFile(run);
        loadSize = file.Length;
        if (loadSize > filelength)
        {
            // Longer than its range: not ours to trust, fetch it again.
            file.SetLength(0);
            loadSize = 0;
        }
        if (filelength <= 0 || loadSize == filelength)
        {
            file.Dispose();
            return true;
        }
        progress = (float)loadSize / filelength;

        var first = startindex + loadSize;
        var call = new BlockingHttpRequest(uri, TimeoutMs, TimeoutMs);
        call.AddHeaderLine($"Range: bytes={first}-{endindex}");
        if (!Publish(run, () => request = call)) return false;
        var response = call.GetResponse();
        if (!Publish(run, () => getinfo = response))
        {
            response.Dispose();
            return false;
        }
        RequireRange(response, first, endindex);

        // Each read is appended as it arrives, so progress is fine-grained and a stop keeps every byte received.
        var buffer = new byte[ChunkSize];
        var sincePause = 0;
        while (true)
        {
            var read = ReadChunk(response, buffer);
            if (read == 0) break;
            if (loadSize + read > filelength) throw new IOException("server sent more bytes than the range holds");
            file.Write(buffer, 0, read);
            loadSize += read;
            var now = (float)loadSize / filelength;
            if (now < 1f)
            {
                progress = now;
                if (run == Volatile.Read(ref _run)) pressFunc?.Invoke(now);
            }
            // The pause comes once per chunk's worth of bytes, however the reads are cut.
            sincePause += read;
            if (sincePause < ChunkSize) continue;
            sincePause = 0;
            if (ChunkPauseMs > 0) Thread.Sleep(ChunkPauseMs);
        }
        if (loadSize != filelength) throw new IOException($"the body ended after {loadSize} of {filelength} bytes");
        return true;
    }

    /// <summary>One read of the body; a broken connection says how far the part got.</summary>
    private int ReadChunk(BlockingHttpResponse response, byte[] buffer)
    {
        try
        {
            return response.Read(buffer, 0, buffer.Length);
        }
        catch (Exception e) when (e is IOException or HttpNetworkException)
        {
            throw new IOException($"the body broke off after {loadSize} of {filelength} bytes: {e.Message}", e);
        }
    }

    private FileStream OpenPartFile(int run)
    {
        // An existing part is appended to; a new one must not appear under our feet.
        var mode = File.Exists(savepath) ? FileMode.Append : FileMode.CreateNew;
        // Unbuffered: every chunk reaches the part file when it is written.
        var file = new FileStream(savepath, mode, FileAccess.Write, FileShare.Read, 0);
        if (!Publish(run, () => fs = file))
        {
            file.Dispose();
            throw new OperationCanceledException();
        }
        return file;
    }

    /// <summary>A ranged answer must be a 206 whose Content-Range is exactly the range asked for; anything else would corrupt the part.</summary>
    private static void RequireRange(BlockingHttpResponse response, long first, long last)
    {
        var range = response.Header("Content-Range");
        if (response.StatusCode != 206 || range is null)
            throw new IOException($"server ignored the range request (status {response.StatusCode}, no Content-Range)");
        if (!range.StartsWith($"bytes {first}-{last}/", StringComparison.Ordinal))
            throw new IOException($"server answered Content-Range {range} for the range {first}-{last}");
    }

    /// <summary>Stores a reference for <see cref="Stop"/> unless this run was stopped already.</summary>
    private bool Publish(int run, Action store)
    {
        lock (_gate)
        {
            if (run != _run) return false;
            store();
            return true;
        }
    }

    private void Release()
    {
        try { getinfo?.Dispose(); }
        catch (Exception) { /* closing a broken response must not stop the release */ }
        try { fs?.Dispose(); }
        catch (Exception) { /* a failed final flush leaves the part short; it is fetched again */ }
        getinfo = null;
        request = null;
        fs = null;
    }
}
