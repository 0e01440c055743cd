/*
 * Reads single properties from a JSON element and converts them without failing on an absent name
 * or another value kind. Each reader first checks that the element is an object, because
 * TryGetProperty throws on other kinds. Rect builds on Floats, and the scalar readers take the
 * caller's fallback.
 */
using System.Globalization;
using System.Text.Json;

namespace Tarnveil.UI;

/// <summary>Lenient readers for package JSON: wrong or missing values give the default.</summary>
internal static class Json
{
    /// <summary>
    /// Numbers come back as written, so 1.50 gives "1.50"; null, arrays and objects give the
    /// fallback.
    /// </summary>
    public static string Str(JsonElement e, string name, string fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v)
            ? v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? fallback,
                JsonValueKind.Number => v.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => fallback,
            }
            : fallback;

    public static float Num(JsonElement e, string name, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f))
        {
            return f;
        }

        // Numbers in quotes are accepted too, parsed with a point as decimal sign whatever the
        // machine's culture: "2.5" gives 2.5.
        return v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : fallback;
    }

    public static bool Bool(JsonElement e, string name, bool fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v)
            ? v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => fallback,
            }
            : fallback;

    public static bool Has(JsonElement e, string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out _);

    public static float[]? Floats(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var list = new List<float>();
        foreach (var x in v.EnumerateArray())
        {
            // A non-number entry becomes 0 instead of being dropped, so later values keep their
            // position: ["a", 2] gives [0, 2].
            list.Add(x.ValueKind == JsonValueKind.Number ? x.GetSingle() : 0);
        }

        return [.. list];
    }

    public static UiRect? Rect(JsonElement e, string name)
    {
        var f = Floats(e, name);
        // Any length other than four counts as no rectangle.
        return f is { Length: 4 } ? new UiRect(f[0], f[1], f[2], f[3]) : null;
    }
}
