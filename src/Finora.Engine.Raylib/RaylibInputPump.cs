namespace Finora.Engine.Raylib;

/// <summary>Turns the window's input state into the engine's Input injections, as changes.</summary>
internal sealed class RaylibInputPump
{
    public void Pump()
    {
    }
}
