namespace Tarnveil.Engine;

/// <summary>A validated bundle: its embedded name, index and payload area.</summary>
internal sealed record BundleContents(string Name, BundleEntry[] Entries, ReadOnlyMemory<byte> Payload)
{
    public ReadOnlyMemory<byte> PayloadOf(in BundleEntry entry) => Payload.Slice((int)entry.Offset, (int)entry.Length);
}
