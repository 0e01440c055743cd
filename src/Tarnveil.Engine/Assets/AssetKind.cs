namespace Tarnveil.Engine;

/// <summary>What an asset inside a bundle holds; stored as one byte in the bundle index.</summary>
public enum AssetKind : byte
{
    Bytes = 0,
    Text = 1,
    Template = 2,
    Scene = 3,
    Image = 4,
    Sound = 5,
    Model = 6,
    Shader = 7,
    Manifest = 8,
    Font = 9,
    UiPackage = 10,
    Material = 11,
    Controller = 12,
}
