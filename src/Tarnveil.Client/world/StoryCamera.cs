/*
 * Places an eye camera behind and above a "look" node and keeps it aimed there, while separate
 * methods drive the view's effects. OnCreate finds the camera, the look node and the effect
 * components, and OnStart computes the height curve and moves to full distance. Setting dist
 * recomputes the eye position at once; after that, each late update only moves the rig to its
 * target, applies the optional follow nodes and aims again. Effect fades are tweens tagged with
 * the component they change, so a new fade can finish the earlier one before it begins.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The world camera rig: follows a target from behind and above, the height rising along an
/// exponential curve with the distance, and carries the story effects (zoom, radial and full-screen
/// blur, colour grading, hidden layers, a short far clip). The rig root has a child "look" (the aim
/// point); the first camera below the root is the eye.
/// </summary>
public class StoryCamera : Component
{
    /// <summary>
    /// Compared with the child's name as an exact, case-sensitive match.
    /// </summary>
    public const string LookNodeName = "look";
    /// <summary>
    /// The spelling is part of the lookup and has to match the layer's name as it is defined.
    /// </summary>
    public const string HiddenLayerName = "hideden_layer";

    /// <summary>The tween library's default ease, fixed here so the camera's fades never change with it.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Far clip distance of the short view.</summary>
    public const float ShortFarClip = 10f;

    /// <summary>
    /// These six values are where a colour grading reset jumps or fades to.
    /// </summary>
    public const float NeutralExposure = 0f;
    public const float NeutralTemperature = 0f;
    public const float NeutralTint = 0f;
    public const float NeutralHue = 0f;
    public const float NeutralSaturation = 1f;
    public const float NeutralContrast = 1f;

    /// <summary>
    /// While this is null or no longer alive the rig stays where it is.
    /// </summary>
    public SceneObject? target;
    /// <summary>
    /// When alive, overrides the eye's position in every late update, so the place computed from
    /// dist does not last.
    /// </summary>
    public Transform? eyeTarget;
    public Transform? lookTarget;
    public Camera? cam;
    public FieldOfViewAnim? fovAnim;
    public BlurEffect? blurEff;
    public RadialBlurEffect1? radialBlurEff;
    /// <summary>
    /// Far clip read from the camera at Initialize; SetFarClip(true) returns to it.
    /// </summary>
    public float initCamFar;
    public float maxDist = 6.5f;
    public float maxHeight = 8f;
    /// <summary>
    /// Added to dist, so the eye keeps this horizontal gap from the look node even at distance 0.
    /// </summary>
    public float offsetDist = 3f;
    public float offsetHeight = 1f;
    public float cameraInitRotation;
    /// <summary>
    /// Result of the last RepositionEye, in units above the look node.
    /// </summary>
    public float height;
    /// <summary>
    /// Base of the height curve, set by ResetRotate from maxHeight and maxDist; after changing
    /// either, call ResetRotate so the curve fits again.
    /// </summary>
    public float param;

    [StoredField]
    private float _dist = 5f;

    private Transform? eyeNode;
    private Transform? lookNode;

    /// <summary>The camera's node (assignments are ignored).</summary>
    public Transform? eye
    {
        get => eyeNode;
        set { }
    }

    /// <summary>The "look" node (assignments are ignored).</summary>
    public Transform? look
    {
        get => lookNode;
        set { }
    }

    /// <summary>Distance within [0, maxDist]; setting it repositions the eye.</summary>
    public float dist
    {
        get => _dist;
        set
        {
            // Math.Clamp passes NaN through, which would spoil the eye position; infinities need
            // no check because they clamp to the ends of the range.
            if (float.IsNaN(value))
            {
                Log.Warning($"StoryCamera '{Name}': distance NaN ignored");
                return;
            }

            // The inner Max keeps the upper bound from falling below 0, where Math.Clamp would
            // throw.
            _dist = Math.Clamp(value, 0f, Math.Max(0f, maxDist));
            RepositionEye();
        }
    }

    public void ResetRotate()
    {
        // Chosen so that param to the power maxDist equals maxHeight. With 8 and 6.5 it is about
        // 1.377, giving a height of 1 at distance 0, about 4.95 at distance 5 and 8 at distance
        // 6.5.
        param = FloatMath.Pow(maxHeight, 1f / maxDist);
        Transform.EulerAngles = new Vector3(0, cameraInitRotation, 0);
        if (eyeNode is null || lookNode is null)
        {
            return;
        }

        // Running tweens on the two nodes would overwrite the positions set below.
        Tween.KillTarget(lookNode);
        Tween.KillTarget(eyeNode);
        lookNode.LocalPosition = Vector3.Zero;
        // Only the horizontal direction from here to the look node matters, since RepositionEye
        // replaces the length.
        eyeNode.LocalPosition = new Vector3(0, 0, -1);
        RepositionEye();
    }

    public void PlayFovAnim(float dealy, float duration, float fov) => fovAnim?.Play(dealy, duration, fov);

    /// <summary>Shows (true) or hides (false) a render layer in this camera; layers outside 0..31 do nothing.</summary>
    public void SetCullingMask(int layer, bool value)
    {
        // C# uses only the low five bits of an int shift count, so without the range check layer
        // 32 would change layer 0 and -1 would change layer 31.
        if (cam is null || layer is < 0 or >= Layers.Count)
        {
            return;
        }

        cam.CullingMask = value ? cam.CullingMask | (1 << layer) : cam.CullingMask & ~(1 << layer);
    }

    /// <summary>The normal far clip with fog, or a far clip of 10 without fog.</summary>
    public void SetFarClip(bool open)
    {
        if (cam is null)
        {
            return;
        }

        cam.FarClipPlane = open ? initCamFar : ShortFarClip;
        if (RenderSettings.Active is { } scene)
        {
            scene.Fog = open;
        }
    }

    public void SetBlur(bool enabled, float blurFactor, float centerSize)
    {
        if (cam is null || cam.GetComponent<RadialBlurEffect1>() is not { } blur)
        {
            return;
        }

        if (!Finite("SetBlur", blurFactor, centerSize))
        {
            return;
        }

        blur.Enabled = enabled;
        // Callers pass 0 to 1, scaled here to 0 to 0.1 for the factor and 0 to 0.2 for the centre
        // size; an input of 0.5 gives 0.05 and 0.1.
        blur.blurFactor = Math.Clamp(blurFactor, 0f, 1f) * 0.1f;
        blur.blurCenterSize = Math.Clamp(centerSize, 0f, 1f) * 0.2f;
    }

    public void PlayBlurAnim(float blurFactorStart, float blurFactorEnd, float duration)
    {
        // Writing the test as !(duration > 0) also turns away NaN, which a plain duration <= 0
        // would let through.
        if (cam is null || cam.GetComponent<RadialBlurEffect1>() is not { } blur || !blur.Enabled || !(duration > 0))
        {
            return;
        }

        if (!Finite("PlayBlurAnim", blurFactorStart, blurFactorEnd, duration))
        {
            return;
        }

        var s = Math.Clamp(blurFactorStart, 0f, 1f) * 0.1f;
        var e = Math.Clamp(blurFactorEnd, 0f, 1f) * 0.1f;
        // The earlier animation is finished before the start value is written; the other way round
        // its end value would replace s.
        Tween.KillTarget(blur, complete: true);
        blur.blurFactor = s;
        Tween.To(() => blur.blurFactor, v => blur.blurFactor = v, e, duration)
            .SetEase(Ease.Linear)
            .SetTarget(blur)
            .OnComplete(() =>
            {
                // The component can be destroyed while the tween runs.
                if (EngineObject.IsAlive(blur))
                {
                    blur.blurFactor = e;
                }
            });
    }

    /// <summary>Fades the full-screen blur in (0 to 2 over 0.8 s) or out (2 to 0 over 0.3 s, then off).</summary>
    public void SetCamBlur(bool enabled)
    {
        // A call that matches the current state is dropped, so repeating it does not restart a
        // fade.
        if (cam is null || blurEff is not { } blur || !EngineObject.IsAlive(blur) || blur.Enabled == enabled)
        {
            return;
        }

        Tween.KillTarget(blur, complete: true);
        if (enabled)
        {
            blur.Enabled = true;
            blur.blurSize = 0f;
            Tween.To(() => blur.blurSize, v => blur.blurSize = v, 2f, 0.8f).SetEase(DefaultEase).SetTarget(blur);
        }
        else
        {
            // The effect stays enabled until the fade completes, otherwise the fade-out would not
            // be visible.
            blur.blurSize = 2f;
            Tween.To(() => blur.blurSize, v => blur.blurSize = v, 0f, 0.3f).SetEase(DefaultEase).SetTarget(blur)
                .OnComplete(() => blur.Enabled = false);
        }
    }

    /// <summary>Switches colour grading on the camera; returns its new enabled state.</summary>
    public bool EnableColorGrading(bool enable, bool isReset)
    {
        if (cam is null)
        {
            return false;
        }

        var grading = cam.GetComponent<ColorGrading>();
        if (grading is null)
        {
            if (!enable)
            {
                return false;
            }

            // The component is created only on the first request to enable it; isReset has no
            // effect on this path.
            grading = cam.SceneObject.AddComponent<ColorGrading>();
            grading.Enabled = true;
            return true;
        }

        // Nothing changes when the state already matches, not even the values when isReset is
        // true.
        if (grading.Enabled == enable)
        {
            return enable;
        }

        if (enable)
        {
            grading.Enabled = true;
            // Without a reset the grading comes back with the values it had when it was switched
            // off.
            if (isReset)
            {
                Tween.KillTarget(grading, complete: true);
                grading.SetValues(NeutralExposure, NeutralTemperature, NeutralTint, NeutralHue, NeutralSaturation, NeutralContrast);
            }

            return true;
        }

        if (!isReset)
        {
            grading.Enabled = false;
            return false;
        }

        // Has to come before the timer below: it ends all tweens targeting the grading, and the
        // timer has that same target.
        TweenColorGrading(NeutralExposure, NeutralTemperature, NeutralTint, NeutralHue, NeutralSaturation, NeutralContrast, 0.6f);

        // Switched off a second after the 0.6 s return to neutral; the tweened value itself is not used.
        var unused = 2f;
        // Both tweens start in this call, so the switch-off comes about 1 s from now, some 0.4 s
        // after the values reach neutral.
        Tween.To(() => unused, v => unused = v, 0f, 1f).SetEase(DefaultEase).SetTarget(grading)
            .OnComplete(() =>
            {
                if (EngineObject.IsAlive(grading))
                {
                    grading.Enabled = false;
                }
            });
        // Reports the requested state, although the component stays enabled until the timer
        // completes.
        return false;
    }

    public void TweenColorGrading(float exposure, float temperature, float tint, float HUE, float saturation, float contrast, float duration)
    {
        if (cam is null || cam.GetComponent<ColorGrading>() is not { } g)
        {
            return;
        }

        if (!Finite("TweenColorGrading", exposure, temperature, tint, HUE, saturation, contrast, duration))
        {
            return;
        }

        // One call covers all six value tweens because they share g as their target; finishing
        // them lets the new fade start from settled values.
        Tween.KillTarget(g, complete: true);
        TweenValue(g, () => g.exposure, v => g.exposure = v, exposure, duration);
        TweenValue(g, () => g.temperature, v => g.temperature = v, temperature, duration);
        TweenValue(g, () => g.tint, v => g.tint = v, tint, duration);
        TweenValue(g, () => g.HUE, v => g.HUE = v, HUE, duration);
        TweenValue(g, () => g.saturation, v => g.saturation = v, saturation, duration);
        TweenValue(g, () => g.contrast, v => g.contrast = v, contrast, duration);
    }

    protected override void OnCreate() => Initialize();

    protected override void OnStart()
    {
        // Computes param, which the dist setter needs for the height.
        ResetRotate();
        // Replaces the stored distance, so the rig begins at its farthest point whatever _dist
        // held.
        dist = maxDist;
    }

    /// <summary>After every per-frame update: follow the target and the follow nodes, then aim.</summary>
    protected override void OnLateUpdate()
    {
        // The root moves first because it carries its child nodes along; the follow nodes are then
        // placed in world space, and aiming comes last so it sees the final positions.
        if (EngineObject.IsAlive(target))
        {
            Transform.Position = target.Transform.Position;
        }

        if (eyeNode is not null && EngineObject.IsAlive(eyeTarget))
        {
            eyeNode.Position = eyeTarget.Position;
        }

        if (lookNode is not null && EngineObject.IsAlive(lookTarget))
        {
            lookNode.Position = lookTarget.Position;
        }

        Aim();
    }

    /// <summary>Finds the rig's parts; the layer "hideden_layer" is hidden from the camera.</summary>
    protected void Initialize()
    {
        // A camera on the root wins over one below it, and inactive children are searched too.
        cam = GetComponent<Camera>() ?? GetComponentInChildren<Camera>(includeInactive: true);
        initCamFar = cam?.FarClipPlane ?? 0f;
        eyeNode = cam?.Transform;
        lookNode = FindLook();
        fovAnim = GetComponent<FieldOfViewAnim>() ?? GetComponentInChildren<FieldOfViewAnim>(includeInactive: true);
        blurEff = cam?.GetComponent<BlurEffect>();
        radialBlurEff = cam?.GetComponent<RadialBlurEffect1>();
        if (cam is null)
        {
            Log.Warning($"StoryCamera '{Name}' has no camera; it only follows its target");
        }
        else if (lookNode is null)
        {
            Log.Warning($"StoryCamera '{Name}' has no child \"{LookNodeName}\"; distance and aim do nothing");
        }

        // Needs cam to be set already; a layer index out of range is ignored by SetCullingMask.
        SetCullingMask(Layers.NameToLayer(HiddenLayerName), false);
    }

    private static void TweenValue(ColorGrading g, Func<float> get, Action<float> set, float to, float duration)
    {
        // A value already at its goal gets no tween.
        if (get() != to)
        {
            Tween.To(get, set, to, duration).SetEase(DefaultEase).SetTarget(g);
        }
    }

    /// <summary>
    /// Stops at the first bad value, so a call logs at most one warning, and callers return before
    /// changing anything.
    /// </summary>
    private bool Finite(string what, params float[] values)
    {
        foreach (var v in values)
        {
            if (!float.IsFinite(v))
            {
                Log.Warning($"StoryCamera '{Name}': {what} ignored, {v} is not a number it can use");
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Searches direct children only and takes the first match.
    /// </summary>
    private Transform? FindLook()
    {
        foreach (var child in Transform.Children)
        {
            if (child.Name == LookNodeName)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// Keeps the eye on its present side of the look node and sets only the distance and height.
    /// With dist 5, offsetDist 3 and the default curve, the eye lands 8 units behind and about 4.95
    /// above.
    /// </summary>
    private void RepositionEye()
    {
        if (eyeNode is null || lookNode is null)
        {
            return;
        }

        var lookPos = lookNode.Position;
        var d = lookPos - eyeNode.Position;
        d.Y = 0;
        // With the eye straight above or below the look node there is no horizontal direction, and
        // normalizing a zero vector would give NaN.
        var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : HorizontalForward();
        height = Math.Clamp(FloatMath.Pow(param, _dist), 0f, Math.Max(0f, maxHeight));
        eyeNode.Position = lookPos - (n * (_dist + offsetDist)) + new Vector3(0, height, 0);
        Aim();
    }

    /// <summary>
    /// The rig's own heading flattened to the ground, or world Z when the rig points straight up or
    /// down.
    /// </summary>
    private Vector3 HorizontalForward()
    {
        var f = Transform.Forward;
        f.Y = 0;
        return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private void Aim()
    {
        if (eyeNode is null || lookNode is null)
        {
            return;
        }

        // The offset is in the look node's local space, so that node's rotation and scale affect
        // the aim point.
        eyeNode.LookAt(lookNode.TransformPoint(new Vector3(0, offsetHeight, 0)), MathUtil.Up);
    }
}
