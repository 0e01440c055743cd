namespace Tarnveil.UI;

/// <summary>
/// A reused copy of a list for walking it while callbacks add to or remove from the original.
/// Walking allocates nothing once the buffer is large enough.
/// </summary>
internal sealed class Snapshot<T>
    where T : class
{
    private T[] buffer = new T[16];
    private int count;

    public int Take(List<T> source)
    {
        count = source.Count;
        if (buffer.Length < count)
        {
            buffer = new T[Math.Max(count, buffer.Length * 2)];
        }

        source.CopyTo(buffer);
        return count;
    }

    /// <summary>Item <paramref name="i"/>; the slot is cleared so the snapshot keeps nothing alive.</summary>
    public T Get(int i)
    {
        var item = buffer[i];
        buffer[i] = null!;
        return item;
    }
}
