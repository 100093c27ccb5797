namespace Finora.Engine.Tasks;

/// <summary>What a suspended frame task is waiting for.</summary>
internal enum FrameTaskWait
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    FixedStep,
    EndOfFrame,
    Custom,
    Operation,
    Task,
}
