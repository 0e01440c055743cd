using System.Text;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Backend.Raylib;

/// <summary>
/// Fonts by family name with a fallback chain: the families asked for (comma-separated; fonts given
/// to <see cref="Register"/> or registered with the UI as built-in resources first), then
/// <see cref="FallbackFamilies"/>. Each code point comes from the first face that has it; one
/// that no face has shows the fallback glyph and is logged once per family list.
/// Measuring needs no window; drawing goes through <see cref="GlyphAtlas"/>.
/// </summary>
public sealed class FontSystem : IFontMetrics, IDisposable
{
    private readonly Dictionary<string, FontFace?> faces = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Families, bool Bold), FontFace[]> chains = [];
    private readonly Dictionary<string, byte[]> registered = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedFamilies = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> missing = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<FontFace, string> files = [];

    /// <summary>Tried after the families a text asks for; this one covers Latin, Vietnamese and Chinese.</summary>
    public static IReadOnlyList<string> FallbackFamilies { get; } = ["WenQuanYi Micro Hei", "DejaVu Sans"];

    /// <summary>Shown for code points no face has.</summary>
    public const int ReplacementCodePoint = 0xFFFD;

    /// <summary>Makes font file bytes (shipped with the game) available under a family name.</summary>
    public void Register(string family, byte[] fontFile)
    {
        registered[family] = fontFile;
        chains.Clear();
    }

    public FontLineMetrics GetLineMetrics(string family, float size)
    {
        var chain = Chain(family, false);
        if (chain.Length == 0)
        {
            return new FontLineMetrics(size * 0.8f, size * 0.2f, size);
        }

        var f = chain[0].Face;
        var s = f.Scale(size);
        return new FontLineMetrics(f.Ascender * s, -f.Descender * s, (f.Ascender - f.Descender + Math.Max(0, f.LineGap)) * s);
    }

    public float GetAdvance(string family, float size, int codePoint, TextStyle style)
    {
        var (face, cp) = Resolve(family, (style & TextStyle.Bold) != 0, codePoint);
        return face is null ? size * 0.5f : face.Face.AdvanceUnits(cp) * face.Face.Scale(size);
    }

    /// <summary>The face that draws a code point and the code point it draws (the replacement when none has it).</summary>
    public (FontFace? Face, int CodePoint) Resolve(string family, bool bold, int codePoint)
    {
        var chain = Chain(family, bold);
        foreach (var f in chain)
        {
            if (f.Face.HasGlyph(codePoint))
            {
                return (f, codePoint);
            }
        }

        if (chain.Length == 0)
        {
            return (null, codePoint);
        }

        if (!char.IsControl((char)Math.Min(codePoint, 0xFFFF)) && reportedMissing.Add(family))
        {
            Log.Warning($"Font '{family}': no installed font has U+{codePoint:X4}; drawing the fallback glyph (reported once for this font)");
        }

        foreach (var fallback in new[] { ReplacementCodePoint, '?' })
        {
            foreach (var f in chain)
            {
                if (f.Face.HasGlyph(fallback))
                {
                    return (f, fallback);
                }
            }
        }

        return (chain[0], codePoint);
    }

    /// <summary>Width in pixels of a text at a size, as it would be drawn.</summary>
    public float Measure(string family, float size, string text, TextStyle style = TextStyle.None)
    {
        var w = 0f;
        foreach (var r in Normalize(text).EnumerateRunes())
        {
            w += GetAdvance(family, size, r.Value, style);
        }

        return w;
    }

    public static string Normalize(string text) => text.IsNormalized(NormalizationForm.FormC) ? text : text.Normalize(NormalizationForm.FormC);

    public FontFace[] Chain(string families, bool bold)
    {
        if (chains.TryGetValue((families, bold), out var chain))
        {
            return chain;
        }

        var list = new List<FontFace>();
        var names = families.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Concat(FallbackFamilies);
        foreach (var name in names)
        {
            var face = Load(name, bold);
            if (face is not null && !list.Contains(face))
            {
                list.Add(face);
            }
        }

        chain = [.. list];
        chains[(families, bold)] = chain;
        foreach (var name in names)
        {
            if (missing.TryGetValue(name, out var why) && reportedFamilies.Add(name))
            {
                UiConfig.MissingFontReporter(name, why, chain.Length > 0 ? Describe(chain[0]) : null);
            }
        }

        return chain;
    }

    public void Dispose()
    {
        foreach (var f in faces.Values)
        {
            f?.Dispose();
        }

        faces.Clear();
        chains.Clear();
    }

    // The family asked for and the file that answered it, which may be another family's.
    private string Describe(FontFace face) => files.TryGetValue(face, out var file) ? $"'{face.Name}' ({file})" : $"'{face.Name}'";

    private FontFace? Load(string family, bool bold)
    {
        string key;
        (string Path, int Index)? found = null;
        byte[]? bytes = null;
        var index = 0;
        if (registered.TryGetValue(family, out var data))
        {
            key = "registered:" + family;
            bytes = data;
        }
        else if (UiConfig.TryGetFontResource(family, out var resource))
        {
            // A font shipped with the game's built-in resources, registered under a family name.
            key = "resource:" + resource;
            if (faces.TryGetValue(key, out var known))
            {
                return known;
            }

            if (!BuiltinResources.Exists(resource))
            {
                missing[family] = $"is not shipped (built-in resource '{resource}' not found)";
                faces[key] = null;
                return null;
            }

            bytes = BuiltinResources.LoadBytes(resource);
        }
        else if (FontLocator.Find(family, bold) is { } hit)
        {
            found = hit;
            key = hit.Path + "#" + hit.Index;
            index = hit.Index;
            if (faces.TryGetValue(key, out var known))
            {
                return known;
            }

            try
            {
                bytes = File.ReadAllBytes(hit.Path);
            }
            catch (IOException ex)
            {
                Log.Warning($"Font file '{hit.Path}' for '{family}' could not be read: {ex.Message}");
            }
        }
        else
        {
            missing[family] = "is not installed";
            return null;
        }

        if (faces.TryGetValue(key, out var cached))
        {
            return cached;
        }

        FontFace? face = null;
        if (bytes is not null)
        {
            var sfnt = SfntFace.Load(bytes, index, out var error);
            if (sfnt is null)
            {
                Log.Warning($"Font '{family}' ({key}): {error}");
            }
            else
            {
                face = new FontFace(family, sfnt, bold);
                if (found is { } file)
                {
                    files[face] = Path.GetFileName(file.Path);
                }
            }
        }

        faces[key] = face;
        return face;
    }
}
