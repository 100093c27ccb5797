/*
 * Keeps one 32-bit row per layer; Ignore writes a pair into both rows, so Collides can read either
 * one.
 */
namespace Finora.Engine.Physics;

/// <summary>Which pairs of layers may touch; all pairs by default.</summary>
internal sealed class LayerCollisionMatrix
{
    private readonly int[] _masks = new int[32];

    public LayerCollisionMatrix() => Reset();

    public void Reset() => Array.Fill(_masks, -1);

    public bool Collides(int a, int b) => (_masks[a] & (1 << b)) != 0;

    public void Ignore(int a, int b, bool ignore)
    {
        // As uint a negative layer becomes huge, so one comparison rejects both ends of the range.
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(ignore ? nameof(a) : nameof(b), "layers are 0..31");
        if (ignore)
        {
            _masks[a] &= ~(1 << b);
            _masks[b] &= ~(1 << a);
        }
        else
        {
            _masks[a] |= 1 << b;
            _masks[b] |= 1 << a;
        }
    }
}
