namespace Finora.Client;

/// <summary>
/// Tells a run of a fixed number of frames when the game has started: its entry script has run, or the
/// launch scene shows its login page and waits for the player; and when the launch flow stopped before that.
/// </summary>
internal sealed class GameStartWatch : IDisposable
{
    private readonly Action<string?> _onEntry;
    private readonly Action _onWaiting;
    private readonly Action _onStopped;

    /// <param name="started">True when there is nothing to wait for (the demo runs no Lua).</param>
    /// <param name="quitWhenStopped">A stopped launch flow quits the application (a run that must end).</param>
    public GameStartWatch(bool started, bool quitWhenStopped)
    {
        Started = started;
        _onEntry = _ => Started = true;
        _onWaiting = () => Started = true;
        _onStopped = () =>
        {
            LaunchStopped = true;
            if (quitWhenStopped) Application.Quit();
        };
        LuaMgr.EntryFinished += _onEntry;
        LaunchSceneManager.WaitingForPlayer += _onWaiting;
        LaunchSceneManager.FlowStopped += _onStopped;
    }

    public bool Started { get; private set; }

    /// <summary>The launch flow stopped ("No login page object"): the game will not start.</summary>
    public bool LaunchStopped { get; private set; }

    public void Dispose()
    {
        LuaMgr.EntryFinished -= _onEntry;
        LaunchSceneManager.WaitingForPlayer -= _onWaiting;
        LaunchSceneManager.FlowStopped -= _onStopped;
    }
}
