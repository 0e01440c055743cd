/*
 * Keeps components in a list and stores each one's index in its own `Slots[slot]`, negative when
 * absent, so Add and Remove need no search. Run steps through them in the order they were added.
 * It then lets Compact close the nulls left by Remove and rewrite the stored indices.
 */
namespace Tarnveil.Engine;

/// <summary>
/// Components receiving one per-frame step. Removal leaves a hole (safe during iteration);
/// holes are closed after the pass. Additions during a pass wait for the next one.
/// </summary>
internal sealed class UpdateList(int slot)
{
    private readonly List<Component?> items = new(1024);
    private int holes;

    public int Count => items.Count - holes;

    public void Add(Component c)
    {
        if (c.Slots[slot] >= 0)
        {
            return;
        }

        c.Slots[slot] = items.Count;
        items.Add(c);
    }

    public void Remove(Component c)
    {
        var i = c.Slots[slot];
        if (i < 0)
        {
            return;
        }

        items[i] = null;
        c.Slots[slot] = -1;
        holes++;
    }

    public void Run(Action<Component> step)
    {
        // Fixed before the walk: with 3 entries, a component added by a step lands at index 3 and
        // first runs next pass.
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            if (c is not null)
            {
                step(c);
            }
        }

        if (holes > 0)
        {
            Compact();
        }
    }

    public void Clear()
    {
        foreach (var c in items)
        {
            if (c is not null)
            {
                c.Slots[slot] = -1;
            }
        }

        items.Clear();
        holes = 0;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c is null)
            {
                continue;
            }

            // w never passes r, so no unread entry is overwritten: [A, null, B] becomes [A, B, B],
            // then the tail is cut.
            c.Slots[slot] = w;
            items[w++] = c;
        }

        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
