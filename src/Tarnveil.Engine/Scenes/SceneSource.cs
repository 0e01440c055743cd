namespace Tarnveil.Engine;

/// <summary>Where a scene's JSON comes from: its text, a name for log lines and the bundle it lives in.</summary>
internal sealed record SceneSource(string Name, string Origin, Func<string?> ReadText, AssetBundle? Bundle);
