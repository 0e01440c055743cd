namespace Tarnveil.Engine;

/// <summary>Where an asset came from: a bundle (by its name) and the asset name, or a built-in resource (no bundle).</summary>
public readonly record struct AssetReference(string? Bundle, string Name);
