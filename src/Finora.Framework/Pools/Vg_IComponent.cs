namespace Pelo;

/// <summary>A poolable plain object: <see cref="Clear"/> resets it before it goes back to its pool.</summary>
public interface Vg_IComponent
{
    void Clear();
}
