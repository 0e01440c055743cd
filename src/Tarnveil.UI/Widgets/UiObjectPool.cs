/*
 * Keeps returned objects in one stack per key, so GetObject can reuse the latest one before
 * creating another. Objects handed out are not tracked; they come back only through ReturnObject.
 */
namespace Tarnveil.UI;

/// <summary>Objects of package items kept for reuse, by item URL.</summary>
public sealed class UiObjectPool
{
    private readonly Dictionary<string, Stack<UiObject>> pool = new(StringComparer.Ordinal);

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var s in pool.Values)
            {
                n += s.Count;
            }

            return n;
        }
    }

    /// <summary>Takes a pooled object of the item or creates one.</summary>
    public UiObject GetObject(string url)
    {
        var key = UiPackage.NormalizeUrl(url);
        if (pool.TryGetValue(key, out var s) && s.Count > 0)
        {
            return s.Pop();
        }

        return UiPackage.CreateObjectFromUrl(url);
    }

    public void ReturnObject(UiObject obj)
    {
        // An object without a package item is filed under its name, so it is found again only if
        // that equals a normalised URL.
        var key = obj.PackageItem?.Url ?? obj.Name;
        if (!pool.TryGetValue(key, out var s))
        {
            s = new Stack<UiObject>();
            pool[key] = s;
        }

        s.Push(obj);
    }

    public void Clear()
    {
        foreach (var s in pool.Values)
        {
            // Disposes just the objects waiting here, not those in use.
            foreach (var o in s)
            {
                o.Dispose();
            }
        }

        pool.Clear();
    }
}
