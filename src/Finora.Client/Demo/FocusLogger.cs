using Finora.Engine;

namespace Finora.Client.Demo;

/// <summary>Logs the application's focus and pause changes (the window's, through the host).</summary>
internal sealed class FocusLogger : Behaviour
{
    public override void OnApplicationFocus(bool hasFocus) => Debug.Log($"Demo: application focus {(hasFocus ? "gained" : "lost")}");

    public override void OnApplicationPause(bool pauseStatus) => Debug.Log($"Demo: application {(pauseStatus ? "paused" : "resumed")}");
}
