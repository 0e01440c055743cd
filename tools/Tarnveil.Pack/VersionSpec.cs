namespace Tarnveil.Pack;

/// <summary>One resource version to build: its folder name and the fields of its versions line.</summary>
public sealed record VersionSpec(string Name, string ScriptVersion, string ResVersion);
