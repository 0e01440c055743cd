namespace Tarnveil.Pack;

/// <summary>What a build wrote: the packaged folder, the built-in resources folder and one update folder per version.</summary>
public sealed record PackResult(string PackagedFolder, string ResourcesFolder, string UpdateRoot, IReadOnlyDictionary<string, IReadOnlyList<ManifestLine>> Versions);
