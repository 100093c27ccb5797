using System.Collections.Concurrent;

namespace Finora.Engine.Raylib.Tests;

/// <summary>
/// One thread that owns the test window: the GL context is bound to the thread that created it,
/// while xunit runs tests on pool threads. Work is handed to it and awaited.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public WindowThread()
    {
        _thread = new Thread(() =>
        {
            foreach (var action in _work.GetConsumingEnumerable()) action();
        })
        { IsBackground = true, Name = "raylib test window" };
        _thread.Start();
    }

    public T Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action work) => Run(() => { work(); return 0; });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
