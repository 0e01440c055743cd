using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// An actor's head bar: one empty UI component the scripts fill, moved each frame after the updates to
/// the screen position of a point above the actor and shown only while the main camera renders the
/// actor's layer. All bars share one batched UI layer beneath every other UI.
/// </summary>
public sealed class HeadBarCtrl : Component
{
    private static UiComponent? shared;

    public Transform? tr;
    public UiComponent? ui;
    public Vector3 _offset;
    public int _layer;
    public int _layerMask;

    /// <summary>The layer holding every head bar, made by the first one (again if the UI it lived on is gone).</summary>
    public static UiComponent? viewLayer => shared is { IsDisposed: false } ? shared : null;

    /// <summary>Height of the anchor point above the actor, in the actor's local units.</summary>
    public float nameHeight
    {
        get => _offset.Y;
        set => _offset.Y = float.IsFinite(value) ? value : _offset.Y;
    }

    /// <summary>The render layer whose visibility the bar follows; until set the bar stays hidden.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            _layer = Math.Clamp(value, 0, 31);
            _layerMask = 1 << _layer;
        }
    }

    public void Show()
    {
        if (ui is not null)
        {
            ui.Visible = true;
        }
    }

    public void Hide()
    {
        if (ui is not null)
        {
            ui.Visible = false;
        }
    }

    public void DisposeUi()
    {
        if (ui is null)
        {
            return;
        }

        ui.RemoveFromParent();
        ui.Dispose();
        ui = null;
    }

    protected override void OnCreate()
    {
        var layerUi = viewLayer ?? CreateViewLayer();
        tr = Transform;
        ui = new UiComponent();
        layerUi?.AddChild(ui);
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable() => Hide();

    protected override void OnDestroy() => DisposeUi();

    protected override void OnLateUpdate()
    {
        var cam = MainCamera.camera;
        if (cam is null || ui is null || ui.IsDisposed || tr is null)
        {
            return;
        }

        var world = tr.TransformPoint(_offset);
        var screen = cam.WorldToScreenPoint(world);
        var global = new Vector2(screen.X, Screen.Height - screen.Y);
        var local = ui.Parent is { } parent ? parent.GlobalToLocal(global) : global;
        if (float.IsFinite(local.X) && float.IsFinite(local.Y))
        {
            ui.SetXY(local.X, local.Y);
        }

        var visible = (cam.CullingMask & _layerMask) != 0;
        if (ui.Visible != visible)
        {
            ui.Visible = visible;
        }
    }

    private static UiComponent? CreateViewLayer()
    {
        if (UiRoot.Current is not { IsDisposed: false } root)
        {
            return null;
        }

        shared = new UiComponent { Name = "HeadBarLayer", ChildBatching = true, SortingOrder = -1 };
        root.AddChildAt(shared, 0);
        return shared;
    }
}

/// <summary>Keeps a 3D object parallel to the screen: it turns with the main camera, after the updates.</summary>
public sealed class HeadBarBillBoard : Component
{
    public Transform? tr;

    protected override void OnLateUpdate()
    {
        tr ??= Transform;
        if (MainCamera.camera is { } cam)
        {
            tr.Forward = cam.Transform.Forward;
        }
    }
}

/// <summary>Turns an object towards the main camera: fully, or (with <see cref="LookMode"/>) about its up axis only.</summary>
public sealed class LookAtMainCamera : Component
{
    public bool LookMode;

    protected override void OnUpdate()
    {
        if (Camera.Main is not { } cam)
        {
            return;
        }

        var up = new Vector3(0, 1, 0);
        var c = cam.Transform.Position;
        if (!LookMode)
        {
            Transform.LookAt(c, up);
            return;
        }

        var v = c - Transform.Position;
        var a = Vector3.Cross(up, v);
        var b = Vector3.Cross(Transform.Up, a);
        if (b.LengthSquared() > 1e-12f)
        {
            Transform.LocalRotation = MathUtil.LookRotation(-b, up);
        }
    }
}
