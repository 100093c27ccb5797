using System.Collections;

namespace Finora.Engine.Tasks;

/// <summary>
/// A wait decided by <see cref="keepWaiting"/>, asked when yielded and then once per frame
/// after Update until it turns false.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset() { }
}
