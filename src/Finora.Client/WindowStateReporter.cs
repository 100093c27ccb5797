using Finora.Engine;
using Finora.Engine.Raylib;
using Finora.Engine.Rendering;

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
    private bool _focused = true;
    private bool _minimized;

    private WindowStateReporter(EngineHost host, RaylibRenderBackend window)
    {
        _host = host;
        _window = window;
    }

    /// <summary>Starts reporting when <paramref name="backend"/>, the host's painter, is a window; headless hosts have nothing to report.</summary>
    public static void Attach(EngineHost host, IRenderBackend backend)
    {
        if (backend is not RaylibRenderBackend window) return;
        var reporter = new WindowStateReporter(host, window);
        PlayerLoop.BeforeRender += reporter.Report;
    }

    private void Report()
    {
        var focused = _window.IsFocused;
        if (focused && !_hadFocus) Debug.Log("Window has the focus");
        _hadFocus |= focused;
        if (_hadFocus && focused != _focused)
        {
            _focused = focused;
            Debug.Log($"Application focus {(focused ? "gained" : "lost")} (window)");
            _host.SetApplicationFocus(focused);
        }
        var minimized = _window.IsMinimized;
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Debug.Log($"Application {(minimized ? "paused (window minimised)" : "resumed (window restored)")}");
            _host.SetApplicationPaused(minimized);
        }
    }
}
