/*
 * Holds the settings that steer a content build and fills them from an optional JSON file. Load
 * starts from the property defaults, overwrites just the values the file names, supplies a version
 * list if none was given, and checks the bundle extension last, so the check covers both defaults
 * and file values. Malformed settings surface as a PackException. Build stages then take Extension
 * and PriorityOf from the loaded object to name and rank their output.
 */
using System.Text.Json;

namespace Tarnveil.Pack;

/// <summary>
/// Build settings, from "pack.json" at the content root when present:
/// { "appVersion": "1.0.0", "extension": ".tvb", "priorities": { "2/": 2 },
///   "versions": [ { "name": "1", "scriptVersion": "1", "resVersion": "1" }, ... ] }.
/// Without it: app version 1.0.0, version "1" plus one version per folder of "versions/".
/// </summary>
public sealed class PackSettings
{
    public const string FileName = "pack.json";

    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>Bundle file extension, a dot and a short lower-case word.</summary>
    public string Extension { get; set; } = ".tvb";

    /// <summary>Priority by name prefix (longest match wins); names under "2/" default to 2, others to 1.</summary>
    public Dictionary<string, int> Priorities { get; set; } = new(StringComparer.Ordinal);

    public List<VersionSpec> Versions { get; set; } = [];

    public int PriorityOf(string name)
    {
        // Starting at -1 lets an empty prefix (length 0) match and replace the built-in default.
        // With "2/" = 5 and "2/ui" = 7, the name "2/ui/a.tvb" gets 7 in either order, because the
        // shorter prefix cannot displace the longer one.
        var best = -1;
        var priority = name.StartsWith("2/", StringComparison.Ordinal) ? 2 : 1;
        foreach (var (prefix, value) in Priorities)
        {
            if (prefix.Length > best && name.StartsWith(prefix, StringComparison.Ordinal))
            {
                best = prefix.Length;
                priority = value;
            }
        }

        return priority;
    }

    /// <exception cref="PackException">The settings file is malformed.</exception>
    public static PackSettings Load(string contentRoot)
    {
        var settings = new PackSettings();
        var file = Path.Combine(contentRoot, FileName);
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                var root = doc.RootElement;
                if (root.TryGetProperty("appVersion", out var app))
                {
                    // ToString accepts a JSON number as well as a string, so 2 and "2" both give
                    // "2".
                    settings.AppVersion = app.ToString();
                }

                if (root.TryGetProperty("extension", out var ext))
                {
                    // A JSON null keeps the default extension; a number or object throws and is
                    // reported below.
                    settings.Extension = ext.GetString() ?? settings.Extension;
                }

                if (root.TryGetProperty("priorities", out var priorities))
                {
                    foreach (var p in priorities.EnumerateObject())
                    {
                        // A prefix listed twice keeps its last value. Fractions and values outside
                        // the int range throw FormatException.
                        settings.Priorities[p.Name] = p.Value.GetInt32();
                    }
                }

                if (root.TryGetProperty("versions", out var versions))
                {
                    foreach (var v in versions.EnumerateArray())
                    {
                        // The name is required: GetProperty throws when it is missing. The two
                        // other fields fall back to it.
                        var name = v.GetProperty("name").ToString();
                        settings.Versions.Add(new VersionSpec(
                            name,
                            v.TryGetProperty("scriptVersion", out var s) ? s.ToString() : name,
                            v.TryGetProperty("resVersion", out var r) ? r.ToString() : name));
                    }
                }
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                throw new PackException($"{file}: {ex.Message}");
            }
        }

        // An empty "versions" array ends up here too, so the list always holds at least one
        // version.
        if (settings.Versions.Count == 0)
        {
            settings.Versions.Add(new VersionSpec("1", "1", "1"));
            var overlays = Path.Combine(contentRoot, ContentView.VersionsFolder);
            if (Directory.Exists(overlays))
            {
                // Ordinal order makes the list independent of the file system; it puts "10" before
                // "2".
                foreach (var dir in Directory.GetDirectories(overlays).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal))
                {
                    if (dir != "1")
                    {
                        settings.Versions.Add(new VersionSpec(dir, dir, dir));
                    }
                }
            }
        }

        // The length test comes first so that the index and the slice stay in range. ".tvb"
        // passes; ".", "tvb" and ".TVB" fail. Lower case matters because the stages lower-case
        // bundle references before testing whether they already end in the extension.
        if (settings.Extension.Length < 2 || settings.Extension[0] != '.' || !settings.Extension[1..].All(char.IsAsciiLetterLower))
        {
            throw new PackException($"bundle extension \"{settings.Extension}\" must be a dot and lower-case letters");
        }

        return settings;
    }
}
