namespace Tarnveil.Engine;

/// <summary>Helpers around <see cref="AssetKind"/>.</summary>
public static class AssetKinds
{
    public static bool IsDefined(byte value) => value <= (byte)AssetKind.Controller;

    /// <summary>The usual kind of a file by its extension (templates and scenes are JSON too: callers say so explicitly).</summary>
    public static AssetKind FromExtension(string fileName) =>
        Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".txt" or ".json" or ".lua" or ".xml" or ".csv" or ".md" => AssetKind.Text,
            ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => AssetKind.Image,
            ".wav" or ".ogg" or ".mp3" => AssetKind.Sound,
            ".glb" or ".gltf" => AssetKind.Model,
            ".glsl" or ".vert" or ".frag" or ".vs" or ".fs" or ".shader" => AssetKind.Shader,
            ".ttf" or ".otf" or ".ttc" => AssetKind.Font,
            _ => AssetKind.Bytes,
        };
}
