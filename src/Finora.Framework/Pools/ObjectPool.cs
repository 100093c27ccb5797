using Finora.Engine;

namespace Pelo.Pools;

/// <summary>Stack pool with get and release callbacks; it creates no elements of its own.</summary>
public class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>No operation of this pool changes it: elements come from outside.</summary>
    public int countAll { get; private set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    /// <summary>Takes the most recently released element; an empty pool is an error for the caller.</summary>
    public T Get()
    {
        if (m_Stack.Count == 0) throw new InvalidOperationException("ObjectPool is empty: release elements into it before Get.");
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            Debug.LogError("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
