using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// Shows 3D models inside the UI through a scene-object holder on the child graph "holder".
/// Models hang under a "Root" object (one model unit is 100 UI units, turned 180 degrees); the
/// main model is "__mainModel", extra ones keep the name they were set with. Dragging turns the
/// main model, one degree per pixel.
/// </summary>
public class ModelPanelExtension : UiComponent
{
    public const string MainModelName = "__mainModel";

    private readonly ModelPanelDrag drag;

    public int touchId => drag.TouchId;
    public float downX => drag.DownX;
    public float downY => drag.DownY;
    public float downTime => drag.DownTime;

    public UiGraph? holder;
    public UiSceneObjectHolder? wrapper;
    public SceneObject? go;
    public bool enableRotate = true;

    public ModelPanelExtension()
    {
        onChangeX = GetListener("onChangeX");
        onChangeY = GetListener("onChangeY");
        drag = new ModelPanelDrag(this);
    }

    /// <summary>"onChangeX": data is the x move in screen pixels since the last report.</summary>
    public EventListener onChangeX { get; }

    /// <summary>"onChangeY": data is the y move (down positive) since the last report.</summary>
    public EventListener onChangeY { get; }

    public bool cloneMaterial
    {
        get => wrapper?.CloneMaterial ?? false;
        set
        {
            if (wrapper is not null)
            {
                wrapper.CloneMaterial = value;
            }
        }
    }

    /// <summary>The object the models hang under.</summary>
    public new SceneObject? Root => wrapper?.WrapTarget;

    protected override void OnConstruct()
    {
        base.OnConstruct();
        OnTouchBegin.Add(drag.Begin);
        holder = GetChild("holder") as UiGraph;
        if (holder is null)
        {
            Log.Warning($"model panel '{Name}': no graph \"holder\", models cannot be shown");
        }

        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(0, 0, 1000);
        root.Transform.LocalScale = new Vector3(100, 100, 100);
        root.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        wrapper = CreateHolder(root);
        wrapper.SupportStencil = true;
        if (holder is not null)
        {
            wrapper.Width = holder.Width;
            wrapper.Height = holder.Height;
            holder.SetNativeObject(wrapper);
        }
    }

    /// <summary>The holder that draws Root: material copies per renderer, put back on dispose.</summary>
    protected virtual UiSceneObjectHolder CreateHolder(SceneObject root) => new(root, cloneMaterial: true);

    /// <summary>Removes the main model.</summary>
    public void SetModel(float scale, float angle)
    {
        RemoveMain(null);
        Flush();
    }

    /// <summary>Replaces the main model by <paramref name="_go"/> (null only removes).</summary>
    public void SetModel(SceneObject? _go, float scale, float angle)
    {
        RemoveMain(_go);
        if (_go is not null && Root is { } root)
        {
            Attach(root, _go, scale, angle, MainModelName);
            go = _go;
        }

        Flush();
    }

    /// <summary>Replaces the extra model called <paramref name="name"/>; never the main model.</summary>
    public void SetModel(string name, SceneObject? _go, float scale, float angle)
    {
        if (Root is { } root)
        {
            var old = FindModel(root, name);
            if (old is not null && old != _go && old != go)
            {
                EngineObject.DestroyImmediate(old);
            }

            if (_go is not null)
            {
                Attach(root, _go, scale, angle, name);
            }
        }

        Flush();
    }

    public void SetZDepth(float z)
    {
        if (Root is { } root)
        {
            root.Transform.LocalPosition = new Vector3(0, 0, z);
        }
    }

    /// <summary>Takes in models the scripts attached or changed: renderers collected again, UI layer set.</summary>
    public void Flush()
    {
        if (wrapper is null || Root is not { IsDestroyed: false } root)
        {
            return;
        }

        wrapper.CacheRenderers();
        ModelPanelDrag.SetLayer(root, Layers.NameToLayer("UI"));
    }

    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        drag.Stop();
        go = null;
        wrapper?.Dispose();
        wrapper = null;
        base.Dispose();
    }

    internal void Turn(float dx)
    {
        if (enableRotate && go is { IsDestroyed: false } model)
        {
            model.Transform.Rotate(new Vector3(0, -dx, 0));
        }
    }

    private void RemoveMain(SceneObject? keep)
    {
        if (go is not null && go != keep && !go.IsDestroyed)
        {
            EngineObject.DestroyImmediate(go);
        }

        go = null;
    }

    internal static void Attach(SceneObject root, SceneObject model, float scale, float angle, string name)
    {
        model.Transform.SetParent(root.Transform, false);
        model.Transform.SetAsFirstSibling();
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalScale = new Vector3(scale, scale, scale);
        model.Transform.LocalEulerAngles = new Vector3(0, angle, 0);
        model.Name = name;
    }

    internal static SceneObject? FindModel(SceneObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
        }

        return null;
    }
}

/// <summary>The same panel drawing through a holder that keeps the models' own materials.</summary>
public class ModelPanelExtension3 : ModelPanelExtension
{
    // Built once with its own holder, so no first Root is left behind without a holder.
    protected override UiSceneObjectHolder CreateHolder(SceneObject root) => new UiModelHolder(root, cloneMaterial: false);
}

/// <summary>Drag-to-turn shared by the model panels: one tracked touch, reported in whole pixels.</summary>
internal sealed class ModelPanelDrag
{
    private readonly UiComponent panel;
    private UiStage? stage;

    public ModelPanelDrag(UiComponent panel) => this.panel = panel;

    public int TouchId { get; private set; } = -1;

    public float DownX { get; private set; }

    public float DownY { get; private set; }

    public float DownTime { get; private set; }

    public void Begin(EventContext context)
    {
        if (TouchId != -1)
        {
            return;
        }

        stage = UiRoot.Current?.Stage;
        if (stage is null)
        {
            return;
        }

        TouchId = context.Input.TouchId;
        stage.OnTouchMove.Add(Move);
        stage.OnTouchEnd.Add(End);
        DownX = context.Input.X;
        DownY = context.Input.Y;
        DownTime = EngineHost.Current?.Clock.Time ?? 0;
    }

    public void Stop()
    {
        if (stage is not null)
        {
            stage.OnTouchMove.Remove(Move);
            stage.OnTouchEnd.Remove(End);
            stage = null;
        }

        TouchId = -1;
    }

    private void Move(EventContext context)
    {
        if (context.Input.TouchId != TouchId)
        {
            return;
        }

        var x = context.Input.X;
        var y = context.Input.Y;
        if (FloatMath.Abs(x - DownX) >= 1)
        {
            var dx = x - DownX;
            panel.GetListener("onChangeX").Call(dx);
            switch (panel)
            {
                case ModelPanelExtension p1:
                    p1.Turn(dx);
                    break;
                case ModelPanelExtension2 p2:
                    p2.Turn(dx);
                    break;
            }

            DownX = x;
        }

        if (FloatMath.Abs(y - DownY) >= 1)
        {
            panel.GetListener("onChangeY").Call(y - DownY);
            DownY = y;
        }
    }

    private void End(EventContext context)
    {
        if (context.Input.TouchId == TouchId)
        {
            Stop();
        }
    }

    internal static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Transform.Children)
        {
            SetLayer(child.SceneObject, layer);
        }
    }
}
