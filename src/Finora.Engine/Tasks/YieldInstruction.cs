namespace Finora.Engine.Tasks;

/// <summary>Base of the built-in things a frame task can yield to wait.</summary>
public abstract class YieldInstruction
{
}
