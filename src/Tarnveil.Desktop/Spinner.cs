using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>Turns its object about the vertical axis (sample scene).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;

    protected override void OnUpdate() =>
        Transform.Rotate(new Vector3(0, DegreesPerSecond * Clock.DeltaTime, 0));
}
