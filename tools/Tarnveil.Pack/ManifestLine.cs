namespace Tarnveil.Pack;

/// <summary>One entry line of "files.txt".</summary>
public readonly record struct ManifestLine(string Name, string Md5, long Size, int Priority);
