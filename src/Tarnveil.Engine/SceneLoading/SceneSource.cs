namespace Tarnveil.Engine;

/// <summary>
/// Where a scene comes from: its JSON text (with a name for log lines and the bundle it lives in),
/// or code that builds it.
/// </summary>
internal sealed record SceneSource(string Name, string Origin, Func<string?> ReadText, AssetBundle? Bundle)
{
    public Action<Scene>? Build { get; init; }
}
