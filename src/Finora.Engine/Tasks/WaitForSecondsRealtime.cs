namespace Finora.Engine.Tasks;

/// <summary>Waits the given seconds of real time, unaffected by time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float time) => waitTime = time;

    public float waitTime { get; set; }
}
