using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Reads a material: { "shader": "Diffuse", "color": "#rrggbb", "texture": { "$asset": "Grass", "bundle": "tex/ground" } }.
/// An unknown shader falls back to the built-in diffuse one (logged).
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
            var shaderName = root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() ?? DefaultShader : DefaultShader;
            var shader = Shader.Find(shaderName);
            if (shader is null)
            {
                Log.Warning($"Material '{data.Name}' in '{data.Origin}': no shader '{shaderName}'; using {DefaultShader}");
                shader = Shader.Find(DefaultShader)!;
            }

            var material = new Material(shader, Path.GetFileNameWithoutExtension(data.Name));
            if (root.TryGetProperty("color", out var c) && c.ValueKind == JsonValueKind.String && Color.TryParseHex(c.GetString(), out var color))
            {
                material.Color = color;
            }

            if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.Object && t.TryGetProperty("$asset", out var asset))
            {
                var bundle = t.TryGetProperty("bundle", out var b) ? b.GetString() : null;
                material.MainTexture = AssetReferences.Resolve(new AssetReference(bundle, asset.GetString() ?? string.Empty), typeof(Texture2D)) as Texture2D;
            }

            return material;
        }
        catch (JsonException ex)
        {
            Log.Error($"Material '{data.Name}' in '{data.Origin}' is not valid: {ex.Message}");
            return null;
        }
    }
}
