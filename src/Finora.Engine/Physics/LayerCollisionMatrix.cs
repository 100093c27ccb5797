namespace Finora.Engine.Physics;

/// <summary>Which pairs of layers may touch; all pairs by default.</summary>
internal sealed class LayerCollisionMatrix
{
    private readonly int[] _masks = new int[32];

    public LayerCollisionMatrix() => Reset();

    public void Reset() => Array.Fill(_masks, -1);

    public bool Collides(int a, int b)
    {
        Check(a, b);
        return (_masks[a] & (1 << b)) != 0;
    }

    public void Ignore(int a, int b, bool ignore)
    {
        Check(a, b);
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

    // A shift by 32 or more wraps round in C#: layer 32 would read and write layer 0.
    private static void Check(int a, int b)
    {
        if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(a), a, "layers are 0..31");
        if ((uint)b > 31) throw new ArgumentOutOfRangeException(nameof(b), b, "layers are 0..31");
    }
}
