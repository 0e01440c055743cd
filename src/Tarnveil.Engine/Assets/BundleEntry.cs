namespace Tarnveil.Engine;

/// <summary>One asset in a bundle index; <see cref="Offset"/> counts from the start of the payload area.</summary>
internal readonly record struct BundleEntry(string Name, AssetKind Kind, long Offset, long Length, uint Crc);
