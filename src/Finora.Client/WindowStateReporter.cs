using Finora.Engine;
using Finora.Engine.Raylib;

namespace Finora.Client;

/// <summary>
/// Turns the window's focus and minimised state into the host's application focus and pause
/// events, once per frame before rendering. Focus loss counts only after the window had the
/// focus once: a window system without a window manager may never give it.
/// </summary>
internal sealed class WindowStateReporter
{
    private readonly EngineHost _host;
    private readonly RaylibRenderBackend _window;
    private bool _hadFocus;

    private WindowStateReporter(EngineHost host, RaylibRenderBackend window)
    {
        _host = host;
        _window = window;
    }

    /// <summary>Starts reporting when the host runs in a window; headless hosts have nothing to report.</summary>
    public static void Attach(EngineHost host)
    {
        if (host.Backend is not RaylibRenderBackend window) return;
        var reporter = new WindowStateReporter(host, window);
        PlayerLoop.BeforeRender += reporter.Report;
    }

    private void Report()
    {
        var focused = _window.IsFocused;
        if (focused && !_hadFocus) Debug.Log("Window has the focus");
        _hadFocus |= focused;
        if (_hadFocus) _host.SetApplicationFocus(focused);
        _host.SetApplicationPaused(_window.IsMinimized);
    }
}
