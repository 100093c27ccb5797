/*
 * Picks one of two download paths in Start from mode, so url, savePath and mode must be set before
 * it runs. In thread mode a short-lived worker creates a FileDownloadClient under m_lock, and the
 * client's events then write progress, strError and stat from background threads. In www mode a
 * frame task sends a WebRequest and fills the same fields plus wwwtext. The getters only read
 * these fields. OnDestroy reads mode again to choose the matching stop method, so mode must not
 * change in between.
 */
using System.Collections;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// One-shot download behaviour: "thread" mode downloads url into savePath on a worker thread, "www" mode
/// downloads url into <see cref="GetWWWText"/> with a frame task. The owner polls the getters and destroys
/// the object to cancel or release it.
/// </summary>
public sealed class Downloader : Behaviour
{
    public const int StateIdle = 0;
    public const int StateDownloading = 1;
    public const int StateFinished = 2;
    public const int StateFailed = 4;

    public string url = "";
    public string savePath = "";
    public string userData = "";
    public string mode = "thread";

    /// <summary>
    /// Written last, after strError or wwwtext, so that a poller who sees a final state through the
    /// volatile read also sees the text belonging to it.
    /// </summary>
    private int _stat;
    public Thread? thread;
    public FileDownloadClient? wc;
    public FrameTask? wwwco;
    public WebRequest? www;
    /// <summary>
    /// A 64-bit count written by another thread, hence the Interlocked access in thread mode. The
    /// getter cuts it to an int: 3,000,000,000 reads back as -1,294,967,296.
    /// </summary>
    public long progressCount;
    public long progressTotal;
    public int progressPercentage;
    public string strError = "";
    public string wwwtext = "";
    private readonly object m_lock = new();
    /// <summary>
    /// Set once by StopThreadDownload and never reset, so a stopped instance starts no further
    /// client.
    /// </summary>
    private volatile bool _stopping;

    /// <summary>0 not started, 1 downloading, 2 finished, 4 failed.</summary>
    public int stat
    {
        get => Volatile.Read(ref _stat);
        set => Volatile.Write(ref _stat, value);
    }

    public int GetProgressPercentage() => Volatile.Read(ref progressPercentage);

    /// <summary>The low 32 bits of the bytes received.</summary>
    public int GetProgressCount() => unchecked((int)Interlocked.Read(ref progressCount));

    /// <summary>The low 32 bits of the bytes expected.</summary>
    public int GetProgressTotal() => unchecked((int)Interlocked.Read(ref progressTotal));

    public string GetErrorMessage() => strError;

    public string GetWWWText() => wwwtext;

    public bool IsDownloading() => stat == StateDownloading;

    public bool IsFinish() => stat == StateFinished;

    public bool IsError() => stat == StateFailed;

    public override void Start()
    {
        if (string.IsNullOrEmpty(url))
        {
            LocalLog("url is empty");
            stat = StateFailed;
            return;
        }
        if (mode == "thread") StartThreadDownload();
        else if (mode == "www") StartWWWDownload();
    }

    public void StartThreadDownload()
    {
        // The worker sets stat only once it runs, so the thread check covers the time between
        // starting it and that moment.
        if (stat != StateIdle || thread is not null)
        {
            LocalLog("Downloader不允许重复使用");
            return;
        }
        LocalLog("开始下载：" + url);
        LocalLog("保存到：" + savePath);
        // The client opens its partial file beside the target without creating folders, so the
        // folder has to exist before the worker starts.
        CheckSavePath(savePath);
        // The worker gets its own copies, so later changes to the public fields do not affect a
        // download already started.
        var address = url;
        var target = savePath;
        thread = new Thread(() => SetUpThreadDownload(address, target)) { IsBackground = true, Name = "Downloader" };
        thread.Start();
    }

    public void StartWWWDownload()
    {
        if (stat != StateIdle || wwwco is not null)
        {
            LocalLog("Downloader不允许重复使用");
            return;
        }
        progressPercentage = 0;
        progressCount = 0;
        // This mode counts the whole request as one unit, not bytes: 0 of 1 until it succeeds,
        // then 1 of 1 and 100 percent.
        progressTotal = 1;
        LocalLog("开始下载：" + url);
        LocalLog("保存到：wwwtext变量");
        wwwco = StartFrameTask(WWWDownload());
    }

    public void StopThreadDownload()
    {
        // Raised before taking the lock: a worker that gets the lock later sees it and returns,
        // while one already inside finishes its setup and leaves a client in wc to cancel below.
        _stopping = true;
        try
        {
            lock (m_lock)
            {
                if (wc is not null)
                {
                    wc.CancelAsync();
                    wc.Dispose();
                    wc = null;
                    LocalLog("Stop:释放WebClient");
                }
            }
            if (thread is not null)
            {
                // The worker only sets the client up under the lock; once it holds no lock it has ended or is about to.
                LocalLog(thread.IsAlive ? "Stop:停止Thread" : "Stop:Thread已停止，无需Abort");
                thread = null;
            }
            if (!string.IsNullOrEmpty(strError)) LocalLog("Stop:strError:" + strError);
        }
        catch (Exception e)
        {
            LocalLog(e.Message);
        }
    }

    public void StopWWWDownload()
    {
        if (www is not null)
        {
            www.Dispose();
            www = null;
            LocalLog("Stop:释放WWW");
        }
        if (wwwco is not null)
        {
            LocalLog("Stop:停止CCoroutine");
            StopFrameTask(wwwco);
            wwwco = null;
        }
        if (!string.IsNullOrEmpty(strError)) LocalLog("Stop:strError:" + strError);
    }

    public override void OnDestroy()
    {
        LocalLog("Destroy go name==" + name);
        if (mode == "thread") StopThreadDownload();
        else if (mode == "www") StopWWWDownload();
    }

    /// <summary>Creates the folder part of savePath (before its last "/", unless that slash comes first).</summary>
    public void CheckSavePath(string savePath)
    {
        var slash = savePath.LastIndexOf('/');
        // For "data/res/a.zip" the last slash is at index 8, which gives the folder "data/res".
        var folder = slash > 0 ? savePath[..slash] : savePath;
        if (folder.Length > 0 && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    /// <summary>Logs "[Downloader] " + str + "#".</summary>
    public void LocalLog(string str) => Debug.Log("[Downloader] " + str + "#");

    private void SetUpThreadDownload(string address, string target)
    {
        lock (m_lock)
        {
            if (_stopping) return;
            stat = StateDownloading;
            var client = new FileDownloadClient();
            // Handlers go on before the start so that a quick completion cannot be missed.
            client.DownloadProgressChanged += (received, total, percent) =>
            {
                // The total is -1 when the server sends no length, and the percentage then stays
                // 0; with a length, 50 of 200 bytes gives 25.
                Interlocked.Exchange(ref progressCount, received);
                Interlocked.Exchange(ref progressTotal, total);
                Volatile.Write(ref progressPercentage, percent);
            };
            client.DownloadFileCompleted += (error, cancelled) =>
            {
                if (cancelled)
                {
                    // A cancelled download is not a finished one.
                    strError = "download cancelled";
                    stat = StateFailed;
                }
                else if (error is not null && !string.IsNullOrEmpty(error.Message))
                {
                    strError = error.Message;
                    stat = StateFailed;
                }
                else
                {
                    stat = StateFinished;
                }
            };
            wc = client;
            try
            {
                // Returns as soon as the transfer is queued, so this thread ends long before a
                // large download does. The catch below handles failures to start, such as a
                // malformed address; transfer errors arrive through the completion event.
                client.DownloadFileAsync(new Uri(address), target);
            }
            catch (Exception e)
            {
                strError = e.Message;
                stat = StateFailed;
            }
        }
    }

    private IEnumerator WWWDownload()
    {
        stat = StateDownloading;
        // The field lets StopWWWDownload dispose the request while this task is suspended; the
        // local keeps the reference for the steps after the yield.
        var request = www = WebRequest.Get(url);
        var result = StateFailed;
        yield return request.SendWebRequest();
        if (!request.isDone)
        {
            result = StateFailed;
        }
        else if (!string.IsNullOrEmpty(request.error))
        {
            strError = request.error;
            result = StateFailed;
        }
        else
        {
            progressCount = 1;
            progressTotal = 1;
            progressPercentage = 100;
            wwwtext = request.downloadHandler?.text ?? "";
            result = StateFinished;
        }
        LocalLog("www.Dispose in Coroutine");
        request.Dispose();
        // Clearing both fields leaves a later StopWWWDownload nothing to dispose or stop a second
        // time.
        wwwco = null;
        www = null;
        stat = result;
    }
}
