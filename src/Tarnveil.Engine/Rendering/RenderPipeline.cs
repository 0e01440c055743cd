using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarnveil.Engine;

/// <summary>
/// Draws a frame: at the render phase every enabled camera in depth order (each through its image
/// effects), then the overlays (the UI) on the screen; other render-phase hooks and end-of-frame
/// routines still draw into (and can read back) the same frame, which is shown at the end of the frame.
/// </summary>
public sealed class RenderPipeline : IDisposable
{
    private readonly EngineHost host;
    private readonly Action draw;
    private readonly Action present;
    private bool frameOpen;

    public RenderPipeline(EngineHost host)
    {
        this.host = host;
        draw = Draw;
        present = Present;
        host.AddFrameHook(FramePhase.Render, draw);
        host.AddFrameHook(FramePhase.EndOfFrame, present);
    }

    /// <summary>Drawn after the cameras, straight to the screen, in order.</summary>
    public List<Action> Overlays { get; } = [];

    /// <summary>Run after everything is drawn and before the frame is shown.</summary>
    public List<Action> BeforePresent { get; } = [];

    public int CamerasLastFrame { get; private set; }

    public int MeshDrawsLastFrame { get; private set; }

    /// <summary>A whole frame at once (outside the host's frame loop).</summary>
    public void RenderFrame()
    {
        Draw();
        Present();
    }

    private void Draw()
    {
        var device = Graphics.Device;
        if (frameOpen)
        {
            Present();
        }

        device.BeginFrame();
        frameOpen = true;

        // The screen is cleared once the first camera's shadow map is drawn (one switch of targets
        // fewer), or here when no camera got that far, so stale pixels never show.
        var cameras = FrameCameras();
        MeshDrawsLastFrame = 0;
        screenClearPending = true;
        try
        {
            foreach (var cam in cameras)
            {
                try
                {
                    MeshDrawsLastFrame += RenderCamera(cam, device);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"camera '{cam.Name}'");
                }
            }
        }
        finally
        {
            ClearScreenIfPending(device);
        }

        CamerasLastFrame = cameras.Count;
        device.SetRenderTarget(null);
        Run(Overlays, "overlay");
    }

    // The frame's cameras by depth, equal depths in registration order; one list reused per frame.
    private readonly List<Camera> frameCameras = [];

    private List<Camera> FrameCameras()
    {
        var cameras = frameCameras;
        cameras.Clear();
        Camera.CollectLive(cameras);
        cameras.RemoveAll(static c => c.TargetTexture is { IsReleased: true });
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }

        return cameras;
    }

    private void Present()
    {
        if (!frameOpen)
        {
            return;
        }

        var device = Graphics.Device;
        device.SetRenderTarget(null);
        Run(BeforePresent, "present hook");
        ScreenCapture.TakePending(device);
        frameOpen = false;
        device.EndFrame();
    }

    /// <summary>Draws one camera into its target through its image effects; returns the mesh draws.</summary>
    public static int RenderCamera(Camera camera, IGraphicsDevice device)
    {
        var effects = RentEffectList();
        if (device.SupportsImageEffects)
        {
            var components = camera.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IImageEffect effect && components[i].IsActiveAndEnabled)
                {
                    effects.Add(effect);
                }
            }
        }

        try
        {
            return RenderCamera(camera, device, effects);
        }
        finally
        {
            effects.Clear();
            SpareEffectLists.Push(effects);
        }
    }

    // Lists for the effect chain are reused (a camera drawn from inside an effect takes another one).
    private static readonly Stack<List<IImageEffect>> SpareEffectLists = new();

    private static List<IImageEffect> RentEffectList() => SpareEffectLists.Count > 0 ? SpareEffectLists.Pop() : [];

    private static int RenderCamera(Camera camera, IGraphicsDevice device, List<IImageEffect> effects)
    {
        var final = camera.TargetTexture;
        var w = camera.PixelWidth;
        var h = camera.PixelHeight;
        camera.Host.ActiveScene.RenderSettings.Publish();
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var queue = camera.Queue;
        var shadows = Shadows.Plan(camera);
        CollectingFor = camera;
        try
        {
            queue.Collect(camera, new Frustum(view * projection), shadows, Shadows.Volume, camera.Transform.Position, camera.Transform.Forward);
        }
        finally
        {
            CollectingFor = null;
        }

        queue.Sort();
        var draws = Shadows.Render(queue.Items, queue.Order, queue.Flags, DrawQueue.InShadow, device);
        ClearScreenIfPending(device);
        var drawTarget = effects.Count > 0 ? RenderTexture.GetTemporary(w, h, 24) : final;
        device.SetRenderTarget(drawTarget);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                device.Clear(true, true, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                device.Clear(false, true, camera.BackgroundColor);
                break;
        }

        device.SetCamera(view, projection);
        draws += DrawSorted(camera, queue, device);
        if (drawTarget is not null && effects.Count > 0)
        {
            RunEffects(effects, drawTarget, final);
        }

        return draws;
    }

    // Set while a frame's cameras draw and the screen has not been cleared yet.
    private static bool screenClearPending;

    private static void ClearScreenIfPending(IGraphicsDevice device)
    {
        if (screenClearPending)
        {
            screenClearPending = false;
            device.SetRenderTarget(null);
            device.Clear(true, true, Color.Black);
        }
    }

    public void Dispose()
    {
        Present();
        host.RemoveFrameHook(FramePhase.Render, draw);
        host.RemoveFrameHook(FramePhase.EndOfFrame, present);
    }

    private static readonly SceneLighting Lighting = new();
    private static readonly ShadowPass Shadows = new();

    // Holders drawn inside the UI: their own list, a shadow pass that never has a map, fog off.
    private static readonly List<DrawItem> OverlayItems = [];
    private static readonly ShadowPass NoShadows = new();
    private static readonly string[] FogGlobals = [RenderSettings.FogRangeProperty, "_FogHeightColor"];
    private static readonly ShaderValue[] SavedFog = new ShaderValue[2];
    private static readonly bool[] HadFog = new bool[2];

    /// <summary>
    /// Draws <paramref name="renderers"/> (3D models shown inside the UI) with their materials and the
    /// scene's lights, each part's world matrix followed by <paramref name="placement"/>, through the
    /// given view and projection, on a cleared depth buffer; no shadows and no fog. Returns the draws.
    /// </summary>
    public static int DrawRenderers(IReadOnlyList<Renderer> renderers, Matrix4x4 placement, Matrix4x4 view, Matrix4x4 projection, IGraphicsDevice device)
    {
        OverlayItems.Clear();
        EngineHost? host = null;
        foreach (var r in renderers)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled)
            {
                continue;
            }

            host ??= r.Host;
            try
            {
                r.CollectDraws(OverlayItems);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"renderer '{r.Name}'");
            }
        }

        if (host is null || OverlayItems.Count == 0)
        {
            return 0;
        }

        for (var i = 0; i < FogGlobals.Length; i++)
        {
            HadFog[i] = Shader.Globals.TryGet(FogGlobals[i], out SavedFog[i]);
            Shader.Globals.Set(FogGlobals[i], ShaderValue.Of(Vector4.Zero));
        }

        var count = 0;
        try
        {
            device.Clear(false, true, default);
            device.SetCamera(view, projection);
            Lighting.Begin(host, host.ActiveScene.RenderSettings, NoShadows);
            foreach (var d in OverlayItems)
            {
                Lighting.Prepare(d.Source);
                var placed = d with { Model = d.Model * placement };
                for (var p = 0; p < d.Material.PassCount; p++)
                {
                    Draw(device, placed, d.Material, p);
                    count++;
                }
            }
        }
        finally
        {
            // Leaves the 3D state for whatever draws next.
            device.SetCamera(Matrix4x4.Identity, Matrix4x4.Identity);
            for (var i = 0; i < FogGlobals.Length; i++)
            {
                Shader.Globals.Set(FogGlobals[i], HadFog[i] ? SavedFog[i] : ShaderValue.Of(Vector4.Zero));
            }

            OverlayItems.Clear();
        }

        return count;
    }

    /// <summary>The camera whose draws are being collected (renderers facing the viewer read it), or null.</summary>
    internal static Camera? CollectingFor { get; private set; }

    private static int DrawSorted(Camera camera, DrawQueue queue, IGraphicsDevice device)
    {
        var count = 0;
        Lighting.Begin(camera.Host, camera.Host.ActiveScene.RenderSettings, Shadows);
        var items = CollectionsMarshal.AsSpan(queue.Items);
        var order = queue.Order;
        var flags = queue.Flags;
        for (var k = 0; k < order.Length; k++)
        {
            var i = order[k].Index;
            if ((flags[i] & DrawQueue.InView) == 0)
            {
                continue;
            }

            ref readonly var d = ref items[i];
            // A draw wholly outside the map's volume takes no shadow: it skips the lookups.
            Lighting.Prepare(d.Source, (flags[i] & DrawQueue.InMap) != 0);
            for (var p = 0; p < d.Material.PassCount; p++)
            {
                Draw(device, d, d.Material, p);
                count++;
            }
        }

        return count;
    }

    internal static void Draw(IGraphicsDevice device, in DrawItem d, Material material, int pass)
    {
        if (d.Bones is { } bones && d.BoneCount > 0)
        {
            device.DrawSkinnedMesh(d.Mesh, d.Submesh, material, pass, d.Model, bones.AsSpan(0, d.BoneCount));
        }
        else
        {
            device.DrawMesh(d.Mesh, d.Submesh, material, pass, d.Model);
        }
    }

    private static void RunEffects(List<IImageEffect> effects, RenderTexture source, RenderTexture? final)
    {
        var current = source;
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            var dest = last ? final : RenderTexture.GetTemporary(source.Width, source.Height, 0);
            try
            {
                effects[i].OnRenderImage(current, dest);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"image effect '{effects[i].GetType().Name}'");
                Graphics.Blit(current, dest);
            }

            RenderTexture.ReleaseTemporary(current);
            if (dest is null)
            {
                break;
            }

            current = dest;
        }
    }

    // Runs a copy, so a hook may add or remove hooks; the copy is pooled, so a frame allocates nothing.
    private static void Run(List<Action> actions, string what)
    {
        var n = actions.Count;
        if (n == 0)
        {
            return;
        }

        var copy = ArrayPool<Action>.Shared.Rent(n);
        actions.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    copy[i]();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, what);
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Action>.Shared.Return(copy);
        }
    }

    /// <summary>
    /// Where a draw goes in a camera's order: render queue, sorting order, signed distance, then
    /// the renderer's enable order and its own part order (so no two draws are ever equal).
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    internal readonly struct SortKey(int queue, int order, float distance, long stamp, int part, int index) : IComparable<SortKey>
    {
        public readonly int Queue = queue;
        public readonly int Order = order;
        public readonly float Distance = distance;
        public readonly long Stamp = stamp;
        public readonly int Part = part;

        /// <summary>The draw's place in the camera's item list.</summary>
        public readonly int Index = index;

        public int CompareTo(SortKey other)
        {
            if (Queue != other.Queue)
            {
                return Queue < other.Queue ? -1 : 1;
            }

            if (Order != other.Order)
            {
                return Order < other.Order ? -1 : 1;
            }

            var c = Distance.CompareTo(other.Distance);
            if (c != 0)
            {
                return c;
            }

            if (Stamp != other.Stamp)
            {
                return Stamp < other.Stamp ? -1 : 1;
            }

            return Part.CompareTo(other.Part);
        }
    }
}
