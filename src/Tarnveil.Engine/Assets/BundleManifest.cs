using System.Text.Json;

namespace Tarnveil.Engine;

/// <summary>
/// The build's list of bundles with their direct dependencies and variants. Stored as JSON in the
/// asset <see cref="AssetName"/> of the manifest bundle.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private const int FormatVersion = 1;

    private readonly List<string> order = [];
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a bundle. A variant bundle is named "base.variant".</summary>
    public BundleManifest AddBundle(string name, IEnumerable<string>? dependencies = null, string? variant = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var deps = (dependencies ?? []).Where(d => !string.IsNullOrEmpty(d) && d != name).Distinct(StringComparer.Ordinal).ToArray();
        if (!entries.ContainsKey(name))
        {
            order.Add(name);
        }

        entries[name] = new Entry(deps, variant ?? string.Empty);
        return this;
    }

    public bool Contains(string? name) => name is not null && entries.ContainsKey(name);

    /// <summary>Every bundle, in the order they were added.</summary>
    public string[] GetAllBundles() => [.. order];

    /// <summary>The bundles that have a variant.</summary>
    public string[] GetAllBundlesWithVariant() => [.. order.Where(n => entries[n].Variant.Length > 0)];

    /// <summary>The variant of a bundle, or the empty string.</summary>
    public string GetVariant(string? name) => name is not null && entries.TryGetValue(name, out var e) ? e.Variant : string.Empty;

    /// <summary>Bundles <paramref name="name"/> depends on directly; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string? name) =>
        name is not null && entries.TryGetValue(name, out var e) ? [.. e.Dependencies] : [];

    /// <summary>
    /// Every bundle <paramref name="name"/> depends on, directly or indirectly, each once and never
    /// <paramref name="name"/> itself; deeper dependencies come before the bundles that need them,
    /// so the list is a load order. Cycles are cut.
    /// </summary>
    public string[] GetAllDependencies(string? name)
    {
        if (name is null || !entries.ContainsKey(name))
        {
            return [];
        }

        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        var stack = new Stack<(string Name, int Next)>();
        stack.Push((name, 0));
        while (stack.Count > 0)
        {
            var (current, next) = stack.Pop();
            var deps = entries.TryGetValue(current, out var e) ? e.Dependencies : [];
            if (next < deps.Length)
            {
                stack.Push((current, next + 1));
                var dep = deps[next];
                if (seen.Add(dep))
                {
                    stack.Push((dep, 0));
                }
            }
            else if (current != name)
            {
                result.Add(current);
            }
        }

        return [.. result];
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartArray("bundles");
            foreach (var name in order)
            {
                var e = entries[name];
                w.WriteStartObject();
                w.WriteString("name", name);
                if (e.Variant.Length > 0)
                {
                    w.WriteString("variant", e.Variant);
                }

                w.WriteStartArray("dependencies");
                foreach (var d in e.Dependencies)
                {
                    w.WriteStringValue(d);
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return TextAsset.Decode(buffer.ToArray());
    }

    /// <summary>Reads a manifest; a malformed one is logged naming <paramref name="origin"/> and gives null.</summary>
    public static BundleManifest? Parse(string json, string origin)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                throw new JsonException("expected an object with a \"bundles\" array");
            }

            var manifest = new BundleManifest();
            var i = 0;
            foreach (var b in bundles.EnumerateArray())
            {
                var place = $"bundles[{i++}]";
                if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString() is not { Length: > 0 } name)
                {
                    Log.Error($"Bundle manifest '{origin}': {place} has no name; skipped");
                    continue;
                }

                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out var d))
                {
                    if (d.ValueKind == JsonValueKind.Array)
                    {
                        deps.AddRange(d.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!));
                    }
                    else
                    {
                        Log.Error($"Bundle manifest '{origin}': {place} '{name}' dependencies are not a list; ignored");
                    }
                }

                var variant = b.TryGetProperty("variant", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                manifest.AddBundle(name, deps, variant);
            }

            foreach (var name in manifest.order)
            {
                foreach (var dep in manifest.entries[name].Dependencies.Where(x => !manifest.entries.ContainsKey(x)))
                {
                    Log.Warning($"Bundle manifest '{origin}': '{name}' depends on '{dep}', which is not listed");
                }
            }

            return manifest;
        }
        catch (JsonException ex)
        {
            Log.Error($"Bundle manifest '{origin}' is not valid: {ex.Message}");
            return null;
        }
    }

    private sealed record Entry(string[] Dependencies, string Variant);
}
