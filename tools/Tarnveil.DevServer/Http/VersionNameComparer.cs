/*
 * Compares dotted names part by part, as numbers when both parts parse as long and ordinally
 * otherwise, with a missing part counting as "0".
 */
namespace Tarnveil.DevServer;

/// <summary>Orders version folder names by their dotted numeric parts ("2" before "10"), text as a tie-break.</summary>
public sealed class VersionNameComparer : IComparer<string>
{
    public static readonly VersionNameComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        var a = (x ?? string.Empty).Split('.');
        var b = (y ?? string.Empty).Split('.');
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var pa = i < a.Length ? a[i] : "0";
            var pb = i < b.Length ? b[i] : "0";
            var c = long.TryParse(pa, out var na) && long.TryParse(pb, out var nb)
                ? na.CompareTo(nb)
                : string.CompareOrdinal(pa, pb);
            if (c != 0)
            {
                return c;
            }
        }

        // Names such as "1" and "1.0" tie on every part, so the raw text decides and different
        // strings never compare equal.
        return string.CompareOrdinal(x, y);
    }
}
