/*
 * Each late update places the camera at the target minus lookVec, aims it, then applies one
 * pending zoom step. lookVec is cached: the dist setter and ResetRotate rebuild it from the
 * camera's current heading, so a new offset shows on the next placement. Without a live target the
 * camera stays put.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// A plain follow camera on the camera's own node: a fixed offset behind and above a target, with a
/// zoom distance that also raises the camera along an exponential curve. Pending zoom steps in
/// <see cref="blance"/> are applied one (0.1) per frame.
/// </summary>
public sealed class CameraCtrl : Component
{
    public const float ZoomStep = 0.1f;

    public SceneObject? targetObj;
    public float maxDist = 5f;
    public float minDist = 1f;
    public float maxHeight = 7f;
    public float minHeight = 1f;
    public float cameraInitRotation;
    public float initDist;
    public float height;
    public float traceDist = 20f;
    /// <summary>
    /// Base of the height curve, refreshed only in OnStart and ResetRotate; later changes to
    /// maxHeight, minDist or maxDist don't reach it before then.
    /// </summary>
    public float param;
    public Transform? tr;
    /// <summary>
    /// Signed count of pending steps: 3 moves out by 0.3 over three frames, -3 moves in, both
    /// within the clamp.
    /// </summary>
    public int blance;
    public Vector3 lookVec;

    [StoredField]
    private float _dist = 5f;

    /// <summary>Zoom within [minDist, maxDist]; setting it recomputes the offset.</summary>
    public float dist
    {
        get => _dist;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning($"CameraCtrl '{Name}': distance NaN ignored");
                return;
            }

            // The inner Max keeps Clamp from throwing when maxDist is below minDist.
            _dist = Math.Clamp(value, minDist, Math.Max(minDist, maxDist));
            RecomputeOffset();
        }
    }

    public void ResetRotate()
    {
        param = Param();
        if (!EngineObject.IsAlive(targetObj))
        {
            return;
        }

        tr = Transform;
        tr.EulerAngles = new Vector3(0, cameraInitRotation, 0);
        // Only the direction matters here: standing behind the target along the initial rotation
        // lets RecomputeOffset read that heading back from the positions.
        tr.Position = targetObj.Transform.Position - (tr.Forward * minDist);
        RecomputeOffset();
    }

    protected override void OnStart()
    {
        param = Param();
        tr = Transform;
        // An initDist below minDist, such as the default 0, leaves the stored distance in use.
        if (initDist >= minDist)
        {
            dist = initDist;
        }

        ResetRotate();
    }

    protected override void OnLateUpdate()
    {
        if (!EngineObject.IsAlive(targetObj))
        {
            return;
        }

        var node = tr ?? Transform;
        var at = targetObj.Transform.Position;
        node.Position = at - lookVec;
        node.LookAt(at + new Vector3(0, minHeight, 0), MathUtil.Up);
        if (blance < 0)
        {
            blance++;
            dist = _dist - ZoomStep;
        }
        else if (blance > 0)
        {
            blance--;
            dist = _dist + ZoomStep;
        }
    }

    private float Param() => FloatMath.Pow(maxHeight, 1f / (maxDist - minDist));

    private void RecomputeOffset()
    {
        if (!EngineObject.IsAlive(targetObj))
        {
            return;
        }

        var node = tr ?? Transform;
        var d = targetObj.Transform.Position - node.Position;
        d.Y = 0;
        // Directly above or below the target there is no horizontal direction, so the camera's own
        // flattened forward stands in.
        var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Flat(node.Forward);
        // With the default limits param is about 1.627, giving height 2 at distance 1 and 8 at
        // distance 5.
        height = FloatMath.Pow(param, _dist - minDist) + minHeight;
        lookVec = new Vector3(n.X * (_dist + minDist), -height, n.Z * (_dist + minDist));
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
