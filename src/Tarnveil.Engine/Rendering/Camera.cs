using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Draws the renderers on the layers of its culling mask, in depth order with the other cameras.
/// Screen points are pixels from the bottom left, z the distance along the view direction.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Registered = [];

    [StoredField]
    private int cullingMask = -1;
    [StoredField]
    private float depth;
    [StoredField]
    private CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    [StoredField]
    private Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [StoredField]
    private float fieldOfView = 60f;
    [StoredField]
    private bool orthographic;
    [StoredField]
    private float orthographicSize = 5f;
    [StoredField]
    private float nearClipPlane = 0.3f;
    [StoredField]
    private float farClipPlane = 1000f;
    [StoredField]
    private RenderTexture? targetTexture;

    /// <summary>Bit per layer; -1 draws everything.</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    /// <summary>Cameras draw from low to high depth; later ones draw over earlier ones.</summary>
    public float Depth { get => depth; set => depth = value; }

    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }

    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-3f, 179f); }

    public bool Orthographic { get => orthographic; set => orthographic = value; }

    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }

    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }

    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }

    /// <summary>Where the camera draws; null is the screen.</summary>
    public RenderTexture? TargetTexture { get => targetTexture; set => targetTexture = value; }

    /// <summary>The first enabled camera tagged "MainCamera" of the current host.</summary>
    public static Camera? Main
    {
        get
        {
            // A plain loop: head bars and taps ask for it many times a frame.
            var host = EngineHost.Current;
            foreach (var c in Registered)
            {
                if (c.IsLive && ReferenceEquals(c.Host, host) && c.CompareTag(MainCameraTag))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Enabled cameras of the current host.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var host = EngineHost.Current;
            return Registered.Where(c => c.IsLive && ReferenceEquals(c.Host, host)).ToArray();
        }
    }

    /// <summary>Adds the enabled cameras of the current host to <paramref name="into"/> without allocating.</summary>
    internal static void CollectLive(List<Camera> into)
    {
        var host = EngineHost.Current;
        foreach (var c in Registered)
        {
            if (c.IsLive && ReferenceEquals(c.Host, host))
            {
                into.Add(c);
            }
        }
    }

    public int PixelWidth => targetTexture?.Width ?? Math.Max(1, Screen.Width);

    public int PixelHeight => targetTexture?.Height ?? Math.Max(1, Screen.Height);

    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to view space (no scale; the camera looks along +Z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space with depth from -1 (near) to 1 (far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var n = nearClipPlane;
            var f = Math.Max(farClipPlane, n + 1e-3f);
            var a = Aspect;
            if (orthographic)
            {
                var s = Math.Max(1e-5f, orthographicSize);
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }

            var t = 1f / FloatMath.Tan(fieldOfView * FloatMath.PI / 360f);
            return new Matrix4x4(
                t / a, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = Math.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3(((clip.X / w) + 1) * 0.5f, ((clip.Y / w) + 1) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at a viewport position and a distance (z) in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        var forward = Transform.Forward;
        if (orthographic)
        {
            return ray.Origin + (forward * (viewport.Z - nearClipPlane));
        }

        var along = Vector3.Dot(ray.Direction, forward);
        return Transform.Position + (ray.Direction * (viewport.Z / (Math.Abs(along) < 1e-6f ? 1e-6f : along)));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var nx = (viewport.X * 2) - 1;
        var ny = (viewport.Y * 2) - 1;
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        if (orthographic)
        {
            var s = orthographicSize;
            var local = new Vector3(nx * s * Aspect, ny * s, nearClipPlane);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }

        var t = FloatMath.Tan(fieldOfView * FloatMath.PI / 360f);
        var dir = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1));
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(pos + (worldDir * (nearClipPlane / dir.Z)), worldDir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>Draws this camera now (into its target), outside the normal frame order.</summary>
    public void Render() => RenderPipeline.RenderCamera(this, Graphics.Device);

    private DrawQueue? queue;

    /// <summary>This camera's draws, kept from frame to frame.</summary>
    internal DrawQueue Queue => queue ??= new DrawQueue();

    protected override void OnEnable() => Registered.Add(this);

    protected override void OnDisable()
    {
        Registered.Remove(this);
        queue?.Forget();
    }
}
