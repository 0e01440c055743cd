/*
 * Turns callbacks into strings such as "a.update@2" that tests compare in order; only start and
 * update carry a frame number.
 */
namespace Tarnveil.Engine.Tests.Core;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Starts as its own list because create and enable can run before AddComponent returns.
    /// </summary>
    public List<string> Journal = [];
    public Action<Recorder>? OnUpdateDo;

    protected override void OnCreate() => Journal.Add($"{Name}.create");

    protected override void OnEnable() => Journal.Add($"{Name}.enable");

    protected override void OnStart() => Journal.Add($"{Name}.start@{Clock.FrameCount}");

    protected override void OnUpdate()
    {
        Journal.Add($"{Name}.update@{Clock.FrameCount}");
        OnUpdateDo?.Invoke(this);
    }

    protected override void OnDisable() => Journal.Add($"{Name}.disable");

    protected override void OnDestroy() => Journal.Add($"{Name}.destroy");
}
