namespace Finora.Engine.Tasks;

/// <summary>Waits the given seconds of scaled time (checked once per frame after Update). Reusable.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
