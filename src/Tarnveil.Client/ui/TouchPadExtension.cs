using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// A touch area over the world ("buildin" item "TouchPadPanel"): drags report x and y deltas
/// ("onChangeX", "onChangeY", screen pixels, y down); a tap of at most 0.2 s casts a ray from the main
/// camera and reports the terrain point ("onHitTerrain") or the tapped actor's id ("onHitObj").
/// </summary>
public class TouchPadExtension : UiComponent
{
    public const float TapSeconds = 0.2f;
    public const float RayLength = 1000f;

    public int touchId = -1;
    public float downX;
    public float downY;
    public float downTime;
    public int layerMask;
    public int terrainLayer;

    private static readonly List<TouchPadExtension> Shown = [];

    private readonly EventCallback1 move;
    private readonly EventCallback1 end;
    private UiStage? stage;

    public TouchPadExtension()
    {
        move = OnTouchMoved;
        end = OnTouchEnded;
    }

    /// <summary>The pad most recently put on the stage and still there, for the desktop's right-button drags.</summary>
    public static TouchPadExtension? Current => Shown.Count > 0 ? Shown[^1] : null;

    public EventListener onHitTerrain => GetListener("onHitTerrain");

    public EventListener onHitObj => GetListener("onHitObj");

    public EventListener onChangeX => GetListener("onChangeX");

    public EventListener onChangeY => GetListener("onChangeY");

    protected override void OnConstruct()
    {
        base.OnConstruct();
        OnTouchBegin.Add(OnTouchBegan);
        OnAddedToStage.Add(() =>
        {
            Shown.Remove(this);
            Shown.Add(this);
        });
        OnRemovedFromStage.Add(() => Shown.Remove(this));
        layerMask = Layers.GetMask("terrain", "actor");
        terrainLayer = Layers.NameToLayer("terrain");
    }

    private void OnTouchBegan(EventContext context)
    {
        if (touchId != -1)
        {
            return;
        }

        touchId = context.Input.TouchId;
        stage = (Root ?? UiRoot.Current)?.Stage;
        if (stage is not null && !stage.OnTouchMove.Contains(move))
        {
            stage.OnTouchMove.Add(move);
            stage.OnTouchEnd.Add(end);
        }

        downX = context.Input.X;
        downY = context.Input.Y;
        downTime = EngineHost.Current?.Clock.Time ?? 0;
    }

    private void OnTouchMoved(EventContext context)
    {
        if (context.Input.TouchId != touchId || touchId == -1)
        {
            return;
        }

        var x = context.Input.X;
        var y = context.Input.Y;
        if (Math.Abs(x - downX) >= 1)
        {
            onChangeX.Call(x - downX);
            downX = x;
        }

        if (Math.Abs(y - downY) >= 1)
        {
            onChangeY.Call(y - downY);
            downY = y;
        }
    }

    private void OnTouchEnded(EventContext context)
    {
        var ended = context.Input.TouchId;
        if (ended != touchId || touchId == -1)
        {
            return;
        }

        stage?.OnTouchMove.Remove(move);
        stage?.OnTouchEnd.Remove(end);
        touchId = -1;
        var now = EngineHost.Current?.Clock.Time ?? 0;
        if (now - downTime > TapSeconds)
        {
            return;
        }

        if (!PhysicsQueries.ScreenCast(MainCamera.camera, TapPoint(ended), out var hit, RayLength, layerMask))
        {
            return;
        }

        var hitObject = hit.Collider.SceneObject;
        if (hitObject.Layer == terrainLayer)
        {
            onHitTerrain.Call(hit.Point);
        }
        else if (hitObject.GetComponent<MoveCtrl>() is { } actor)
        {
            onHitObj.Call(actor.objId);
        }
    }

    /// <summary>Where the tap was, in bottom-left screen pixels: the device's finger, or the mouse.</summary>
    private static Vector2 TapPoint(int fingerId)
    {
        if (!Input.TouchSupported)
        {
            return new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        }

        foreach (var t in Input.Touches)
        {
            if (t.FingerId == fingerId)
            {
                return t.Position;
            }
        }

        return Vector2.Zero;
    }
}
