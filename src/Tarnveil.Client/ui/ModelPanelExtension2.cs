/*
 * Films models with a private camera and shows the picture in the UI. OnConstruct builds the rig;
 * the first showing creates the render texture and ties it to the camera and the loader, and later
 * showings only switch the rig on again. The SetModel forms hang models under wrapper, using
 * helpers shared with ModelPanelExtension, and end in Flush, which sets layers and light masks.
 * ModelPanelDrag follows the finger and calls Turn. Dispose hands the objects to PoolManager and
 * releases the texture.
 */
using System.Numerics;
using Pool;
using Tarnveil.Engine;
using Tarnveil.UI;
using Color = Tarnveil.Engine.Color;

namespace Tarnveil;

/// <summary>
/// Shows 3D models filmed by a camera of its own into a square render texture shown by the child
/// loader "holder". The rig "UIModel" (camera and "Root") stands far from the world on layer 30,
/// active only while the panel is on the stage. Removed models go back to their pools.
/// </summary>
public class ModelPanelExtension2 : UiComponent
{
    /// <summary>The engine layer the rig, its models and its lights are on.</summary>
    public static int UIModelLayer = 30;

    private readonly ModelPanelDrag drag;

    public UiLoader? holder;
    public SceneObject? rootGo;
    public SceneObject? wrapper;
    public Camera? camera;
    public RenderTexture? rt;
    /// <summary>
    /// The main model only; extra models are found by name under wrapper and are not turned by
    /// dragging.
    /// </summary>
    public SceneObject? go;
    public bool enableRotate = true;

    public ModelPanelExtension2()
    {
        onChangeX = GetListener("onChangeX");
        onChangeY = GetListener("onChangeY");
        drag = new ModelPanelDrag(this);
    }

    public int touchId => drag.TouchId;

    public EventListener onChangeX { get; }

    public EventListener onChangeY { get; }

    /// <summary>Side of the square texture for a panel: 1.5 times its width, at most 1024 (designed up to 1024 wide) or 2048.</summary>
    public static int TextureSide(float width, float designWidth) =>
        Math.Max(1, Math.Min((int)(width * 1.5f), designWidth <= 1024 ? 1024 : 2048));

    protected override void OnConstruct()
    {
        base.OnConstruct();
        OnTouchBegin.Add(drag.Begin);
        holder = GetChild("holder") as UiLoader;
        if (holder is null)
        {
            Log.Warning($"model panel '{Name}': no loader \"holder\", models cannot be shown");
        }

        rootGo = new SceneObject("UIModel");
        // The random point has each axis in -1 to 1, so adding one and scaling puts each axis
        // between -2000 and 0. The random part makes it unlikely that two panels' rigs overlap and
        // film each other's models, as they share a layer.
        rootGo.Transform.Position = (RandomInUnitSphere() + Vector3.One) * -1000f;
        rootGo.KeepAcrossLoads();

        wrapper = new SceneObject("Root");
        wrapper.Transform.SetParent(rootGo.Transform, false);
        wrapper.Transform.LocalPosition = Vector3.Zero;
        wrapper.Transform.LocalScale = Vector3.One;
        wrapper.Transform.LocalEulerAngles = new Vector3(0, 180, 0);

        var cameraGo = new SceneObject("UICamera");
        cameraGo.Transform.SetParent(rootGo.Transform, false);
        // Root's origin is 4 units from the camera along z, within the clip range of 3 to 100.
        // Model parts more than one unit nearer to the camera are cut off.
        cameraGo.Transform.LocalPosition = new Vector3(0, 1, -4);
        camera = cameraGo.AddComponent<Camera>();
        // Alpha 0 keeps the texture transparent where no model is drawn.
        camera.BackgroundColor = new Color(0.27734375f, 0.27734375f, 0.27734375f, 0f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.NearClipPlane = 3;
        camera.FarClipPlane = 100;

        if (holder is not null)
        {
            holder.SetScale(1, 1);
            holder.SetXY(0, 0);
            holder.Fill = LoaderFill.None;
        }

        OnAddedToStage.Add(Shown);
        OnRemovedFromStage.Add(Hidden);
        Flush();
    }

    /// <summary>Removes the main model (back to its pool).</summary>
    public void SetModel(float scale, float angle)
    {
        PutMain(null);
        Flush();
    }

    /// <summary>
    /// Passing the current main model again does not pool it; it is attached anew with the given
    /// scale and angle. Null only removes.
    /// </summary>
    public void SetModel(SceneObject? _go, float scale, float angle)
    {
        PutMain(_go);
        if (_go is not null && wrapper is not null)
        {
            ModelPanelExtension.Attach(wrapper, _go, scale, angle, ModelPanelExtension.MainModelName);
            go = _go;
        }

        Flush();
    }

    /// <summary>
    /// An object found under this name is pooled unless it is the one being set or the main model.
    /// Null for the new model only removes.
    /// </summary>
    public void SetModel(string name, SceneObject? _go, float scale, float angle)
    {
        if (wrapper is not null)
        {
            var old = ModelPanelExtension.FindModel(wrapper, name);
            if (old is not null && old != _go && old != go)
            {
                PoolManager.Put(old);
            }

            if (_go is not null)
            {
                ModelPanelExtension.Attach(wrapper, _go, scale, angle, name);
            }
        }

        Flush();
    }

    /// <summary>The camera keeps its distance; depth does not apply here.</summary>
    public void SetZDepth(float z)
    {
    }

    /// <summary>Puts the rig and what hangs under it on layer 30 and keeps the rig's lights to that layer.</summary>
    public void Flush()
    {
        if (wrapper is null || rootGo is null || rootGo.IsDestroyed)
        {
            return;
        }

        // Models arrive with layers of their own, so the whole rig is set again after each change.
        // Call Flush too after attaching anything by hand.
        ModelPanelDrag.SetLayer(rootGo, UIModelLayer);
        foreach (var light in rootGo.GetComponentsInChildren<Light>(true))
        {
            // A mask has one bit per layer, so layer 30 gives 1 << 30 and the rig's lights leave
            // the world unlit.
            light.CullingMask = 1 << UIModelLayer;
        }
    }

    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        // Takes the drag handlers off the stage before the model they turn is given up.
        drag.Stop();
        // While the application quits, the pools are left alone and only the references are
        // dropped.
        if (!PoolManager.IsAppQuit)
        {
            if (camera is not null && !camera.IsDestroyed)
            {
                // The camera goes before its target texture is released, and before the rig is
                // pooled, so a pooled rig carries no camera. The main model is then put back ahead
                // of the parents it hangs under.
                EngineObject.DestroyImmediate(camera.SceneObject);
            }

            PoolManager.Put(go);
            PoolManager.Put(wrapper);
            PoolManager.Put(rootGo);
            rt?.Release();
            if (holder is not null)
            {
                holder.Texture = null;
            }
        }

        camera = null;
        go = null;
        wrapper = null;
        rootGo = null;
        rt = null;
        base.Dispose();
    }

    /// <summary>
    /// Called by ModelPanelDrag.Move with the pixels moved since the last report: 10 pixels to the
    /// right turn the model by -10 degrees about y.
    /// </summary>
    internal void Turn(float dx)
    {
        if (enableRotate && go is { IsDestroyed: false } model)
        {
            model.Transform.Rotate(new Vector3(0, -dx, 0));
        }
    }

    private void Shown()
    {
        if (rootGo is null || rootGo.IsDestroyed)
        {
            return;
        }

        if (!rootGo.ActiveSelf)
        {
            rootGo.SetActive(true);
        }

        // The texture is made once and kept while hidden, so its side follows the panel's width at
        // the first showing.
        if (rt is not null || camera is null)
        {
            return;
        }

        // A panel 400 wide gets a side of 600; one 800 wide with a SourceWidth of 800 would get
        // 1200 but is held to 1024. Without a SourceWidth the current width picks the limit.
        var side = TextureSide(Width, SourceWidth > 0 ? SourceWidth : Width);
        rt = new RenderTexture(side, side, 16, RenderTextureFormat.Argb32, Name) { AntiAliasing = 1 };
        camera.TargetTexture = rt;
        if (holder is not null)
        {
            holder.Texture = new UiTexture(Name, side, side, kind: UiTextureKind.RenderTarget) { Source = rt };
            holder.SetXY(0, 0);
            // Scales the square picture to the panel: 400 by 300 with side 600 gives 2/3 across
            // and 1/2 down.
            holder.SetScale(Width / side, Height / side);
            holder.SetSize(Width, Height);
            holder.AddRelation(this, RelationType.Size);
        }
    }

    private void Hidden()
    {
        if (rootGo is { IsDestroyed: false })
        {
            rootGo.SetActive(false);
        }
    }

    private void PutMain(SceneObject? keep)
    {
        if (go is not null && go != keep && !go.IsDestroyed)
        {
            PoolManager.Put(go);
        }

        // Cleared even when the model is kept; SetModel assigns it again after attaching.
        go = null;
    }

    /// <summary>
    /// Draws points in the cube from -1 to 1 until one lies inside the sphere, which gives an even
    /// spread. About 52% of draws pass, so two tries are typical.
    /// </summary>
    private static Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var p = new Vector3((Random.Shared.NextSingle() * 2) - 1, (Random.Shared.NextSingle() * 2) - 1, (Random.Shared.NextSingle() * 2) - 1);
            if (p.LengthSquared() <= 1)
            {
                return p;
            }
        }
    }
}
