namespace Tarnveil.Engine;

/// <summary>The raw form of one asset handed to a decoder.</summary>
/// <param name="Origin">Bundle file (or built-in resource path) it came from, for log lines.</param>
/// <param name="Name">Asset name inside the bundle.</param>
public readonly record struct AssetData(string Origin, string Name, AssetKind Kind, ReadOnlyMemory<byte> Bytes)
{
    /// <summary>The bundle the asset belongs to; null for built-in resources.</summary>
    public AssetBundle? Bundle { get; init; }

    /// <summary>The payload as UTF-8 text without a byte-order mark.</summary>
    public string Text => TextAsset.Decode(Bytes.Span);
}
