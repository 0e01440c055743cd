namespace Tarnveil.Pack;

/// <summary>One file of a resource version: built bytes, or a source file copied as it is.</summary>
public sealed record PackedFile(string Name, int Priority, byte[]? Bytes, string? SourcePath)
{
    public static PackedFile FromBytes(string name, int priority, byte[] bytes) => new(name, priority, bytes, null);

    public static PackedFile FromSource(string name, int priority, string path) => new(name, priority, null, path);
}
