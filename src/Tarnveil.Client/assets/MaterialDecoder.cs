/*
 * Builds a Material from the JSON text of an asset. Decode picks the shader, then applies colour,
 * main texture and the defaults implied by a particle shader's name, and finally calls ReadOptions
 * for the optional settings. That order matters: explicit options must override the defaults, and
 * the wrap option needs the texture to be in place. ReadOptions relies on Vector for arrays of
 * numbers. Text that is not valid JSON yields null, while a rejected option is logged and the
 * material is still returned.
 */
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Reads a material: { "shader": "Diffuse", "color": "#rrggbb", "texture": { "$asset": "Grass", "bundle": "tex/ground" },
/// "textureScale": [2, 2], "textureOffset": [0, 0.5], "wrap": "repeat", "blend": "additive", "queue": 3000,
/// "properties": { "_HeightColor": "#ff000040", "_Glow": 0.5, "_Wind": [1, 0, 0, 0] } }.
/// An unknown shader falls back to the built-in diffuse one (logged); particle shaders blend as their
/// name says and draw with the transparent queue unless told otherwise. Bad property values are logged
/// by name and skipped.
/// </summary>
internal static class MaterialDecoder
{
    /// <summary>The engine's built-in lit shader.</summary>
    private const string DefaultShader = "Diffuse";

    public static Material? Decode(AssetData data)
    {
        try
        {
            using var doc = JsonDocument.Parse(data.Text);
            var root = doc.RootElement;
            // A missing or non-string shader entry quietly becomes Diffuse; the warning below is
            // for a name that was given but not found.
            var shaderName = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() ?? DefaultShader : DefaultShader;
            var shader = Shader.Find(shaderName);
            if (shader is null)
            {
                Log.Warning($"Material '{data.Name}' in '{data.Origin}': no shader '{shaderName}'; using {DefaultShader}");
                // Only the shader object is replaced. shaderName keeps the requested name, so a
                // missing "Particles/Additive" draws with Diffuse but still gets additive blending
                // and queue 3000 below. The built-in shader must exist, as its result is not
                // checked.
                shader = Shader.Find(DefaultShader)!;
            }

            var material = new Material(shader, Path.GetFileNameWithoutExtension(data.Name));
            if (root.TryGetProperty("color", out var c) && c.ValueKind == JsonValueKind.String && Color.TryParseHex(c.GetString(), out var color))
            {
                material.Color = color;
            }

            if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.Object && t.TryGetProperty("$asset", out var asset))
            {
                // Without a bundle name the reference carries null, and the resolver installed by
                // AssetDecoders then loads no bundle for it.
                var bundle = t.TryGetProperty("bundle", out var b) ? b.GetString() : null;
                // A reference that resolves to nothing, or to something other than a Texture2D,
                // leaves the main texture null.
                material.MainTexture = AssetReferences.Resolve(new AssetReference(bundle, asset.GetString() ?? string.Empty), typeof(Texture2D)) as Texture2D;
            }

            if (shaderName.StartsWith("Particles/", StringComparison.Ordinal))
            {
                // The test is on the exact ending: "Particles/Additive" blends additively,
                // "Particles/Additive Soft" gets alpha.
                material.Blend = shaderName.EndsWith("Additive", StringComparison.Ordinal) ? MaterialBlend.Additive : MaterialBlend.Alpha;
                material.RenderQueue = 3000;
            }

            // Runs last so that "blend" and "queue" in the file replace the particle defaults just
            // set.
            ReadOptions(root, material, data);
            return material;
        }
        catch (JsonException ex)
        {
            Log.Error($"Material '{data.Name}' in '{data.Origin}' is not valid: {ex.Message}");
            return null;
        }
    }

    private static void ReadOptions(JsonElement root, Material material, AssetData data)
    {
        void Bad(string what) => Log.Warning($"Material '{data.Name}' in '{data.Origin}': {what} is not valid; skipped");

        if (root.TryGetProperty("textureScale", out var scale))
        {
            // Vector accepts up to four numbers but only the first two count here: [2, 3, 9] gives
            // a scale of (2, 3).
            if (Vector(scale) is { } v)
            {
                material.MainTextureScale = new System.Numerics.Vector2(v.X, v.Y);
            }
            else
            {
                Bad("textureScale");
            }
        }

        if (root.TryGetProperty("textureOffset", out var offset))
        {
            if (Vector(offset) is { } v)
            {
                material.MainTextureOffset = new System.Numerics.Vector2(v.X, v.Y);
            }
            else
            {
                Bad("textureOffset");
            }
        }

        if (root.TryGetProperty("wrap", out var wrap))
        {
            if (wrap.ValueKind == JsonValueKind.String && Enum.TryParse<TextureWrapMode>(wrap.GetString(), true, out var mode) && material.MainTexture is { } texture)
            {
                // The mode is set on the texture object and not on the material, so whatever else
                // holds the same texture sees the change.
                texture.WrapMode = mode;
            }
            else
            {
                Bad("wrap");
            }
        }

        if (root.TryGetProperty("blend", out var blend))
        {
            if (blend.ValueKind == JsonValueKind.String && Enum.TryParse<MaterialBlend>(blend.GetString(), true, out var b))
            {
                material.Blend = b;
            }
            else
            {
                Bad("blend");
            }
        }

        if (root.TryGetProperty("queue", out var queue))
        {
            // A fraction such as 2.5, or a number beyond the int range, fails TryGetInt32 and is
            // reported as bad.
            if (queue.ValueKind == JsonValueKind.Number && queue.TryGetInt32(out var q))
            {
                material.RenderQueue = q;
            }
            else
            {
                Bad("queue");
            }
        }

        if (root.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in props.EnumerateObject())
            {
                // The JSON kind chooses the setter: 0.5 is a float, "#ff000040" a colour and [1,
                // 0] the vector (1, 0, 0, 0). A string that is no colour, or an array Vector
                // refuses, fails its guard and drops to the default case, as do true, null and
                // nested objects.
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number:
                        material.SetFloat(p.Name, p.Value.GetSingle());
                        break;
                    case JsonValueKind.String when Color.TryParseHex(p.Value.GetString(), out var c):
                        material.SetColor(p.Name, c);
                        break;
                    case JsonValueKind.Array when Vector(p.Value) is { } v:
                        material.SetVector(p.Name, v);
                        break;
                    default:
                        Bad($"property '{p.Name}'");
                        break;
                }
            }
        }
    }

    /// <summary>Two to four numbers; missing ones are 0.</summary>
    private static System.Numerics.Vector4? Vector(JsonElement e)
    {
        // The length check comes before the copy because the buffer has four slots; a fifth number
        // would run past its end.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 4)
        {
            return null;
        }

        Span<float> v = stackalloc float[4];
        var i = 0;
        foreach (var n in e.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number)
            {
                return null;
            }

            v[i++] = n.GetSingle();
        }

        return new System.Numerics.Vector4(v[0], v[1], v[2], v[3]);
    }
}
