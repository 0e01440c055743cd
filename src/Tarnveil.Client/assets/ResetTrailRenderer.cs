using System.Collections;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Keeps a reused instance from drawing a streak from where it was last: the trail is cleared when the
/// object is switched on (and once more a frame later, after it has been moved) and when switched off.
/// </summary>
public sealed class ResetTrailRenderer : Component
{
    public Component? r;

    protected override void OnCreate()
    {
        r = TrailSupport.FindOn(SceneObject);
    }

    protected override void OnEnable()
    {
        TrailSupport.ClearTrail(r);
        StartRoutine(ClearNextFrame());
    }

    protected override void OnDisable()
    {
        TrailSupport.ClearTrail(r);
    }

    private IEnumerator ClearNextFrame()
    {
        yield return null;
        TrailSupport.ClearTrail(r);
    }
}
