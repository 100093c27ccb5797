namespace Finora.Engine.Tasks;

/// <summary>Resumes at the end of the next fixed step (after its FixedUpdate calls).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
