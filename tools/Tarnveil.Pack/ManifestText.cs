using System.Text;

namespace Tarnveil.Pack;

/// <summary>Writes "files.txt": the versions line, then "name|digest|size|priority" per entry, each line ending in "\n".</summary>
public static class ManifestText
{
    public const string FileName = "files.txt";

    public static string Write(string appVersion, string scriptVersion, string resVersion, IEnumerable<ManifestLine> entries)
    {
        var text = new StringBuilder();
        text.Append(appVersion).Append('|').Append(scriptVersion).Append('|').Append(resVersion).Append('\n');
        foreach (var e in entries)
        {
            text.Append(e.Name).Append('|').Append(e.Md5).Append('|').Append(e.Size).Append('|').Append(e.Priority).Append('\n');
        }

        return text.ToString();
    }
}
