using System.Globalization;

namespace Tarnveil.Engine;

/// <summary>Object paths inside a template or scene: names joined by "/", "Name[2]" for the third of equal names.</summary>
internal static class ObjectPaths
{
    public static (string Name, int Index) ParseSegment(string segment)
    {
        var open = segment.LastIndexOf('[');
        if (open > 0 && segment[^1] == ']' && int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            return (segment[..open], index);
        }

        return (segment, 0);
    }

    public static SceneObject? Pick(IEnumerable<SceneObject> candidates, (string Name, int Index) segment) =>
        candidates.Where(o => o.Name == segment.Name).Skip(segment.Index).FirstOrDefault();

    /// <summary>The segment that finds <paramref name="o"/> among <paramref name="siblings"/>.</summary>
    public static string SegmentOf(SceneObject o, IReadOnlyList<SceneObject> siblings)
    {
        var index = 0;
        foreach (var s in siblings)
        {
            if (ReferenceEquals(s, o))
            {
                break;
            }

            if (s.Name == o.Name)
            {
                index++;
            }
        }

        return index > 0 || ParseSegment(o.Name).Name != o.Name ? $"{o.Name}[{index}]" : o.Name;
    }
}
