using System.Diagnostics;
using Finora.Engine.Rendering;

namespace Finora.Engine.Loop;

/// <summary>
/// Owns the player loop over a render backend. Creating a host starts a fresh engine world
/// (scene, loop lists, clock). Tests call <see cref="Step"/> with explicit frame times; the
/// window calls <see cref="Run"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly Action<int, int> _resize;
    private string? _capturePath;
    private bool _quitDelivered;
    private bool _paused;
    private bool _focused = true;

    public EngineHost(IRenderBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        SceneGraph.Reset();
        PlayerLoop.Reset();
        Time.Reset();
        Camera.ResetRegistry();
        Renderer.LiveCount = 0;
        Screen.SetSize(backend.Width, backend.Height);
        _resize = (w, h) => Backend.SetSize(w, h);
        Screen.ResolutionChanged += _resize;
        Current = this;
    }

    /// <summary>The host created last, if not disposed.</summary>
    public static EngineHost? Current { get; private set; }

    public IRenderBackend Backend { get; }

    /// <summary>The frame built by the last render pass (reused every frame).</summary>
    public RenderFrame Frame { get; } = new();

    /// <summary>Frames run since the host was created.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each, without waiting.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), "frame count cannot be negative");
        if (!(dt >= 0f)) throw new ArgumentOutOfRangeException(nameof(dt), "frame time cannot be negative");
        for (var i = 0; i < frames; i++) RunOneFrame(dt);
    }

    /// <summary>
    /// Runs in real time until the backend asks to close or the application quits, pacing to
    /// <see cref="Application.targetFrameRate"/> (60 when unset), then delivers OnApplicationQuit.
    /// </summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        Time.UseLiveClock(clock);
        try
        {
            var last = clock.Elapsed.TotalSeconds;
            while (!Backend.CloseRequested && !Application.IsQuitRequested)
            {
                var now = clock.Elapsed.TotalSeconds;
                RunOneFrame(now - last);
                last = now;
                var target = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
                var remaining = 1.0 / target - (clock.Elapsed.TotalSeconds - now);
                if (remaining > 0.001) Thread.Sleep(TimeSpan.FromSeconds(remaining));
            }
            Quit();
        }
        finally
        {
            Time.StopLiveClock();
        }
    }

    private void RunOneFrame(double dt)
    {
        var capture = _capturePath;
        _capturePath = null;
        PlayerLoop.RunFrame(dt, Backend, Frame, capture);
        FramesRun++;
    }

    /// <summary>Writes the next rendered frame to a PNG file.</summary>
    public void CaptureFrame(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        _capturePath = Path.GetFullPath(pngPath);
    }

    /// <summary>Delivers OnApplicationPause(paused) to every live behaviour when the state changes.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Lifecycle.DeliverApplicationEvent(LifecycleCallbacks.OnApplicationPause, paused);
    }

    /// <summary>Delivers OnApplicationFocus(focused) to every live behaviour when the state changes.</summary>
    public void SetApplicationFocus(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        Lifecycle.DeliverApplicationEvent(LifecycleCallbacks.OnApplicationFocus, focused);
    }

    /// <summary>Delivers OnApplicationQuit to every live behaviour, once. A quit that did not come from
    /// <see cref="Application.Quit"/> (the window was closed) goes through it first, so settings are
    /// saved and <see cref="Application.quitting"/> is raised on every way out.</summary>
    public void Quit()
    {
        if (_quitDelivered) return;
        _quitDelivered = true;
        Application.Quit(Application.ExitCode);
        Lifecycle.DeliverApplicationEvent(LifecycleCallbacks.OnApplicationQuit, true);
    }

    public void Dispose()
    {
        Screen.ResolutionChanged -= _resize;
        if (ReferenceEquals(Current, this)) Current = null;
        Backend.Dispose();
    }
}
