namespace Finora.Engine.Loop;

/// <summary>Which per-frame list a behaviour sits in; each kind has its own slot field on the behaviour.</summary>
internal enum LoopListKind
{
    Update,
    LateUpdate,
    FixedUpdate,
    Application,
}

/// <summary>
/// An ordered list of behaviours for one loop callback. Removal leaves a hole (so removing during
/// iteration is safe and O(1)); holes are squeezed out, keeping order, before the next pass.
/// Additions during a pass land after the pass's end and run from the next one.
/// </summary>
internal sealed class BehaviourList
{
    private readonly LoopListKind _kind;
    private Behaviour?[] _items = new Behaviour?[256];
    private int _count;
    private int _holes;

    public BehaviourList(LoopListKind kind) => _kind = kind;

    /// <summary>Slots in use, holes included.</summary>
    public int Count => _count;

    /// <summary>Live entries.</summary>
    public int LiveCount => _count - _holes;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        ref var slot = ref SlotOf(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref SlotOf(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Squeezes out holes; call only between passes.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            _items[write] = b;
            SlotOf(b) = write;
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } b) SlotOf(b) = -1;
        }
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private ref int SlotOf(Behaviour b)
    {
        switch (_kind)
        {
            case LoopListKind.Update: return ref b.UpdateSlot;
            case LoopListKind.LateUpdate: return ref b.LateUpdateSlot;
            case LoopListKind.FixedUpdate: return ref b.FixedUpdateSlot;
            default: return ref b.ApplicationSlot;
        }
    }
}
