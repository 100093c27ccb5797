using Finora.Engine;

namespace Pelo;

/// <summary>
/// Bounded first-in-first-out queue for one producer thread and one consumer thread, without a lock.
/// One slot always stays free: capacity N holds N − 1 elements.
/// </summary>
public sealed class RingBuffer<T> where T : class
{
    private int _head;
    private int _tail;
    private readonly int _capecity;
    private readonly T?[] _buffer;

    public RingBuffer(int capecity)
    {
        if (capecity < 2) throw new ArgumentOutOfRangeException(nameof(capecity), "A ring needs at least two slots.");
        _capecity = capecity;
        _buffer = new T?[capecity];
    }

    /// <summary>Producer side: stores t, or logs a warning and returns false when the ring is full.</summary>
    public bool PushBack(T t)
    {
        var tail = Volatile.Read(ref _tail);
        var head = Volatile.Read(ref _head);
        if (head == (tail + 1) % _capecity)
        {
            Debug.LogWarningFormat("RingBuffer Is Full !!! _tail:{0}, _head:{1}, _capecity:{2}", tail, head, _capecity);
            return false;
        }
        _buffer[tail] = t;
        Volatile.Write(ref _tail, (tail + 1) % _capecity);
        return true;
    }

    /// <summary>Consumer side: the oldest element, or null when empty.</summary>
    public T? PopFront()
    {
        var head = Volatile.Read(ref _head);
        if (head == Volatile.Read(ref _tail)) return null;
        var element = _buffer[head];
        _buffer[head] = null;
        Volatile.Write(ref _head, (head + 1) % _capecity);
        return element;
    }

    /// <summary>Consumer side: drops every element.</summary>
    public void Clear()
    {
        while (PopFront() != null)
        {
        }
    }

    /// <summary>The element index places behind the oldest, left in place; null past the end.</summary>
    public T? GetAt(int index)
    {
        if (index < 0 || index >= Size()) return null;
        return _buffer[(Volatile.Read(ref _head) + index) % _capecity];
    }

    public int Size() => (Volatile.Read(ref _tail) + _capecity - Volatile.Read(ref _head)) % _capecity;

    public bool Full() => Volatile.Read(ref _head) == (Volatile.Read(ref _tail) + 1) % _capecity;

    public bool Empty() => Volatile.Read(ref _tail) == Volatile.Read(ref _head);
}
