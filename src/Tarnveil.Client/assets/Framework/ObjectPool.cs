using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// A stack of idle plain objects. It never creates elements: the owner creates them (counting
/// <see cref="countAll"/>) and releases them here; taking from an empty pool is the caller's error.
/// </summary>
public sealed class ObjectPool<T>
{
    public const string DoubleReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public int countAll { get; set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <exception cref="InvalidOperationException">The pool is empty.</exception>
    public T Get()
    {
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Log.Error(DoubleReleaseMessage);
        }

        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
