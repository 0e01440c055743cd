/*
 * Copies named settings from a JSON text into static members that other code reads. Read gets the
 * text through LoadText, hands it to Apply, then runs the launch overrides; Apply walks StringKeys
 * and lets AsText turn each value into text before it is stored. Settings are applied one at a
 * time, so a value of the wrong type costs only itself. Setting is a separate path: it loads and
 * parses the text again for a single key and stores nothing.
 */
using System.Globalization;
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Reads the build configuration "plantformConfig" into <see cref="AppConst"/>. Anything wrong with
/// it (missing, not JSON, a key of the wrong type) is logged and the defaults stay; boot goes on.
/// </summary>
public static class BuildConfig
{
    public const string ResourceName = "plantformConfig";

    /// <summary>
    /// Pairs each JSON key with the member it fills, so a further text setting needs only a row
    /// here. Keys are matched by exact case. The last row writes to AudioRecorder, not AppConst.
    /// </summary>
    private static readonly (string Key, Action<string> Set)[] StringKeys =
    [
        ("pkgId", v => AppConst.pkgId = v),
        ("plantform", v => AppConst.plantform = v),
        ("channel", v => AppConst.channel = v),
        ("versionCode", v => AppConst.versionCode = v),
        ("bundleVersion", v => AppConst.bundleVersion = v),
        ("packageName", v => AppConst.packageName = v),
        ("updateUrl", v => AppConst.updateUrl = v),
        ("versionUrl", v => AppConst.versionUrl = v),
        ("createTime", v => AppConst.createTime = v),
        ("marketPackageName", v => AppConst.marketPackageName = v),
        ("marketWeburl", v => AppConst.marketWeburl = v),
        ("uploadUrl", v => AudioRecorder.uploadUrl = v),
    ];

    /// <summary>Where the text comes from; the built-in resources unless replaced.</summary>
    public static Func<string, string?> LoadText { get; set; } = DefaultLoadText;

    /// <summary>Reads the resource; returns the "isAll" flag (false when absent or unusable).</summary>
    public static bool Read()
    {
        var isAll = Apply(LoadText(ResourceName));
        // The overrides come after Apply so that the configuration cannot write over what they
        // set. They run even when Apply returned false, since that can also just mean "isAll" is
        // off.
        LaunchOverrides.ApplyUrls();
        LaunchOverrides.ApplyGameServer();
        return isAll;
    }

    /// <summary>Applies one configuration text; null means the resource is missing.</summary>
    public static bool Apply(string? json)
    {
        if (json is null)
        {
            Log.Warning($"{ResourceName}: built-in resource missing, defaults kept");
            return false;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Log.Error($"{ResourceName}: not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}): {ex.Message}; defaults kept");
            return false;
        }

        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so a root such as [] or 5 has to be
            // turned away before the lookups below.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{ResourceName}: expected a JSON object, got {root.ValueKind}; defaults kept");
                return false;
            }

            foreach (var (key, set) in StringKeys)
            {
                // An absent key is skipped without a log, and a null from AsText keeps the
                // default. An empty string still counts as text and replaces the default.
                if (root.TryGetProperty(key, out var value) && AsText(key, value) is { } text)
                {
                    set(text);
                }
            }

            var isAll = false;
            if (root.TryGetProperty("isAll", out var all))
            {
                if (all.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    isAll = all.GetBoolean();
                }
                else
                {
                    Log.Warning($"{ResourceName}: \"isAll\" is {all.ValueKind}, not a boolean; taken as false");
                }
            }

            if (root.TryGetProperty("buildInScenes", out var scenes))
            {
                if (scenes.ValueKind == JsonValueKind.Array)
                {
                    var list = new List<string>();
                    foreach (var item in scenes.EnumerateArray())
                    {
                        if (item.ValueKind == JsonValueKind.String)
                        {
                            list.Add(item.GetString()!);
                        }
                        else
                        {
                            Log.Warning($"{ResourceName}: \"buildInScenes\" entry {item.ValueKind} is not a string; skipped");
                        }
                    }

                    // Replaces the whole list instead of adding to it: ["a", 3, "b"] gives "a" and
                    // "b" with one warning, and [] gives an empty list.
                    AppConst.buildInScenes = [.. list];
                }
                else
                {
                    Log.Warning($"{ResourceName}: \"buildInScenes\" is {scenes.ValueKind}, not an array; default kept");
                }
            }

            return isAll;
        }
    }

    private static string? AsText(string key, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return value.GetString();
            case JsonValueKind.Number:
                // The invariant culture keeps the text the same on every machine: 12 gives "12",
                // while 1.50 does not parse as Int64 and goes through double to give "1.5".
                return value.TryGetInt64(out var l) ? l.ToString(CultureInfo.InvariantCulture) : value.GetDouble().ToString("R", CultureInfo.InvariantCulture);
            default:
                Log.Warning($"{ResourceName}: \"{key}\" is {value.ValueKind}, not a string; default kept");
                return null;
        }
    }

    /// <summary>One text setting of the build configuration read on its own; null when absent, not text or unreadable.</summary>
    public static string? Setting(string key)
    {
        try
        {
            if (LoadText(ResourceName) is not { } json)
            {
                return null;
            }

            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // Stricter than AsText: a number gives null here, and nothing is logged.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()
                : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static string? DefaultLoadText(string name) => BuiltinResources.Exists(name) ? BuiltinResources.LoadText(name) : null;
}
