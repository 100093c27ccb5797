/*
 * Shares one raylib window between the test classes of a collection and turns frames into images
 * they can inspect. The window is created, used and disposed on a single WindowThread, and callers
 * block until their work there is done. Without a display no backend is created, and using it
 * throws with the reason.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.Raylib.Tests;

/// <summary>The one raylib window of the test process (raylib allows one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly WindowThread _thread = new();
    private RaylibRenderBackend? _backend;

    public RaylibRenderBackend Backend => _backend ?? throw new InvalidOperationException(NoDisplay.Reason);

    public WindowFixture()
    {
        if (NoDisplay.Reason != null) return;
        // Created through the thread because the GL context belongs to the thread that makes it.
        _backend = _thread.Run(() => new RaylibRenderBackend(new RaylibWindowOptions
        {
            Title = "Finora backend tests",
            Width = Width,
            Height = Height,
            CountDrawCalls = true,
        }));
    }

    /// <summary>Runs <paramref name="work"/> on the window's thread.</summary>
    public T OnWindow<T>(Func<RaylibRenderBackend, T> work) => _thread.Run(() => work(Backend));

    /// <summary>Renders <paramref name="frame"/> and returns the captured image.</summary>
    public CapturedImage RenderAndCapture(RenderFrame frame)
    {
        // A fresh GUID keeps captures from overwriting one another, and the file is removed even
        // if loading it fails.
        var path = Path.Combine(Path.GetTempPath(), $"finora-backend-{Guid.NewGuid():N}.png");
        try
        {
            OnWindow(b => { b.Render(frame, path); return 0; });
            return CapturedImage.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public void Dispose()
    {
        // The backend must go first: once the thread is disposed its queue takes no more work.
        if (_backend != null) _thread.Run(() => _backend.Dispose());
        _thread.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "raylib window";
}
