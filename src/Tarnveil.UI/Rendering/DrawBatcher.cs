namespace Tarnveil.UI;

/// <summary>
/// Regroups a range of the draw list so draws of one texture follow each other, moving a draw
/// earlier only past draws it does not overlap (the picture stays the same, with fewer texture switches).
/// </summary>
internal static class DrawBatcher
{
    public static void Group(DrawList list, int start)
    {
        var items = list.Items;
        var end = list.Count;
        for (var i = start + 1; i < end; i++)
        {
            ref var ci = ref items[i];
            if (ci.Kind is not (DrawCommandKind.Quad or DrawCommandKind.Text))
            {
                continue;
            }

            var bi = Bounds(ci);
            var target = -1;
            for (var j = i - 1; j >= start; j--)
            {
                ref var cj = ref items[j];
                if (cj.Kind is not (DrawCommandKind.Quad or DrawCommandKind.Text))
                {
                    break;
                }

                if (SameBatch(cj, ci))
                {
                    target = j;
                    break;
                }

                if (Bounds(cj).Overlaps(bi))
                {
                    break;
                }
            }

            if (target >= 0 && target < i - 1)
            {
                var moved = items[i];
                Array.Copy(items, target + 1, items, target + 2, i - target - 1);
                items[target + 1] = moved;
            }
        }
    }

    private static bool SameBatch(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && (a.Kind == DrawCommandKind.Quad
            ? ReferenceEquals(a.Texture, b.Texture) && a.Grayed == b.Grayed
            : string.Equals(a.FontFamily, b.FontFamily, StringComparison.Ordinal));

    private static UiRect Bounds(in DrawCommand c)
    {
        if (c.Kind == DrawCommandKind.Quad)
        {
            return UiRect.FromPoints(c.P0, c.P1, c.P2, c.P3);
        }

        // A text run's extent is not in the command; use its box from P0 with P2 as the far corner.
        return UiRect.FromPoints(c.P0, c.P1, c.P2, c.P3);
    }
}
