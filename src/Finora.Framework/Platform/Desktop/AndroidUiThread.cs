using System.Collections.Concurrent;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// The Android UI thread of the desktop stand-in: one background thread running posted work in order.
/// A failure there is logged on that thread and reaches no caller, as on Android.
/// </summary>
public sealed class AndroidUiThread : IDisposable
{
    private readonly BlockingCollection<AndroidJavaRunnable> _work = new();
    private readonly Thread _thread;
    private int _pending;

    public AndroidUiThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Android UI thread" };
        _thread.Start();
    }

    /// <summary>Posted work not finished yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public void Post(AndroidJavaRunnable runnable)
    {
        Interlocked.Increment(ref _pending);
        _work.Add(runnable);
    }

    private void Run()
    {
        foreach (var runnable in _work.GetConsumingEnumerable())
        {
            try { runnable(); }
            catch (Exception e) { Debug.LogError("exception on the Android UI thread: " + e.Message); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
        _work.Dispose();
    }
}
