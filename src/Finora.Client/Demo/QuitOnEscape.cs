/*
 * Polls the keyboard in Update and quits on the frame Escape goes down.
 */
using Finora.Engine;

namespace Finora.Client.Demo;

/// <summary>Escape quits the application.</summary>
internal sealed class QuitOnEscape : Behaviour
{
    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}
