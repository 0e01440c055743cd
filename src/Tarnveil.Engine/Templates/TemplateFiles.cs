/*
 * Reads and writes the JSON envelope around template and scene bodies. On the way in, ReadText
 * turns a file into text and ParseDocument checks that the top object holds the expected body;
 * both log a failure and return null. A different kind or a newer format is logged as a warning
 * and reading goes on. On the way out, Wrap puts a body back under the current format number.
 */
using System.Text;
using System.Text.Json;

namespace Tarnveil.Engine;

/// <summary>The envelope shared by template and scene files: {"format": 1, "kind": ..., body}.</summary>
internal static class TemplateFiles
{
    // Each level of objects takes two JSON levels (object, children list): room for deep skeletons.
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 };

    /// <summary>Parses the file and checks its envelope; returns a detached copy of the top object, or null (logged).</summary>
    public static JsonElement? ParseDocument(string json, string origin, string kind, string body, JsonValueKind bodyKind)
    {
        JsonElement top;
        try
        {
            // Elements live in memory owned by the document, which is released when doc is
            // disposed here; Clone gives a copy that outlives it.
            using var doc = JsonDocument.Parse(json, Options);
            top = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            Log.Error($"{Capital(kind)} '{origin}' is not valid JSON: {ex.Message}");
            return null;
        }

        // The kind test comes first because TryGetProperty throws on anything but an object, such
        // as a top-level array.
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty(body, out var b) || b.ValueKind != bodyKind)
        {
            Log.Error($"{Capital(kind)} '{origin}' is not a {kind} file: expected an object with \"{body}\"");
            return null;
        }

        if (top.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String && k.GetString() != kind)
        {
            Log.Warning($"{Capital(kind)} '{origin}' says it is a {k.GetString()}; read as a {kind}");
        }

        if (top.TryGetProperty("format", out var f) && (!f.TryGetInt32(out var v) || v > Template.FormatVersion))
        {
            Log.Warning($"{Capital(kind)} '{origin}' has format {f.GetRawText()}, newer than this build reads ({Template.FormatVersion}); reading what it can");
        }

        return top;
    }

    public static string? ReadText(string path, string what)
    {
        try
        {
            return TextAsset.Decode(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{what} file '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    public static string Wrap(string kind, string body, JsonElement value)
    {
        using var buffer = new MemoryStream();
        // This inner using ends before the buffer is read, since disposing the writer flushes its
        // last bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Template.FormatVersion);
            w.WriteString("kind", kind);
            w.WritePropertyName(body);
            value.WriteTo(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Capital(string s) => char.ToUpperInvariant(s[0]) + s[1..];
}
