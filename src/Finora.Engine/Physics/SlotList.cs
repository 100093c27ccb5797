namespace Finora.Engine.Physics;

/// <summary>Something that knows its index in a <see cref="SlotList{T}"/>.</summary>
internal interface ISlotted
{
    int WorldSlot { get; set; }
}

/// <summary>An unordered list with O(1) removal: the last item fills the hole and learns its new slot.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private readonly List<T> _items = new(256);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool Add(T item)
    {
        if (item.WorldSlot >= 0) return false;
        item.WorldSlot = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        var slot = item.WorldSlot;
        if (slot < 0) return false;
        var last = _items.Count - 1;
        _items[slot] = _items[last];
        _items[slot].WorldSlot = slot;
        _items.RemoveAt(last);
        item.WorldSlot = -1;
        return true;
    }

    public void Clear()
    {
        foreach (var item in _items) item.WorldSlot = -1;
        _items.Clear();
    }
}
