using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Reads "files.txt": a versions line ("app|script|res"), then "name|digest|size|priority" per entry.
/// Entry names that would leave the data directory are refused and logged.
/// </summary>
public sealed class ResManifest
{
    public const string FileName = "files.txt";

    private ResManifest(string[] versions, List<ResFileInfo> entries)
    {
        Versions = versions;
        Entries = entries;
    }

    /// <summary>The fields of the first line (at least three).</summary>
    public string[] Versions { get; }

    public List<ResFileInfo> Entries { get; }

    /// <summary>Stores the three versions of the first line in <see cref="AppConst"/>.</summary>
    public void ApplyVersions()
    {
        AppConst.appVersion = Versions[0];
        AppConst.scriptVersion = Versions[1];
        AppConst.resVersion = Versions[2];
    }

    /// <summary>
    /// The update server's copy: empty lines after the first are skipped and entry lines trimmed;
    /// the first line is split untrimmed. The whole answer is refused (null) when the first line is
    /// not a versions line or any entry line is malformed: that is a truncated or wrong answer
    /// (an error page, a cut transfer), and none of it may replace the local copy.
    /// </summary>
    public static ResManifest? ParseServer(string text, string origin)
    {
        var lines = text.Split('\n');
        var versions = lines[0].Split('|');
        if (versions.Length < 3)
        {
            Log.Error($"{origin}: line 1 is not a versions line (app|script|res); manifest refused");
            return null;
        }

        var entries = new List<ResFileInfo>(lines.Length);
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var entry = ParseEntry(line, out var problem);
            if (entry is null)
            {
                Log.Error($"{origin}: line {i + 1} {problem}; manifest refused");
                return null;
            }

            if (IsSafeName(entry.name))
            {
                entries.Add(entry);
            }
            else
            {
                Log.Error($"{origin}: line {i + 1}: entry name \"{entry.name}\" would leave the data directory; entry refused");
            }
        }

        return new ResManifest(versions, entries);
    }

    /// <summary>
    /// The packaged copy (or the local copy made from it), read line by line without trimming or
    /// skipping. A malformed line is logged and skipped; null when even the first line is unusable.
    /// </summary>
    public static ResManifest? ParsePackaged(IReadOnlyList<string> lines, string origin)
    {
        if (lines.Count == 0 || lines[0].Split('|') is not { Length: >= 3 } versions)
        {
            Log.Error($"{origin}: line 1 is not a versions line (app|script|res)");
            return null;
        }

        var entries = new List<ResFileInfo>(lines.Count);
        for (var i = 1; i < lines.Count; i++)
        {
            var entry = ParseEntry(lines[i], out var problem);
            if (entry is null)
            {
                Log.Error($"{origin}: line {i + 1} {problem}; skipped");
            }
            else if (!IsSafeName(entry.name))
            {
                Log.Error($"{origin}: line {i + 1}: entry name \"{entry.name}\" would leave the data directory; entry refused");
            }
            else
            {
                entries.Add(entry);
            }
        }

        return new ResManifest(versions, entries);
    }

    /// <summary>A relative name with "/" separators that stays below the folder it is joined to.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name.Contains('\\') || name.Contains(':') || name.Contains('\0'))
        {
            return false;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment.Trim() is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }

    private static ResFileInfo? ParseEntry(string line, out string problem)
    {
        var fields = line.Split('|');
        if (fields.Length < 4)
        {
            problem = $"has {fields.Length} fields, expected name|digest|size|priority";
            return null;
        }

        if (!int.TryParse(fields[2], System.Globalization.NumberStyles.None, null, out var size))
        {
            problem = $"has a size \"{fields[2]}\" that is not a byte count";
            return null;
        }

        if (!int.TryParse(fields[3], System.Globalization.NumberStyles.AllowLeadingSign, null, out var priority))
        {
            problem = $"has a priority \"{fields[3]}\" that is not a number";
            return null;
        }

        if (fields[1].Length != 32 || !fields[1].All(char.IsAsciiHexDigit))
        {
            problem = $"has a digest \"{fields[1]}\" that is not 32 hex digits";
            return null;
        }

        problem = string.Empty;
        return new ResFileInfo { name = fields[0], md5 = fields[1], size = size, priority = priority };
    }
}
