using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// Desktop input over the touch components: W/A/S/D and the arrow keys steer through the shown
/// joystick's "onMove"/"onEnd" with the angles a drag would give, a drag with the right mouse button
/// reports through the touch pad's "onChangeX"/"onChangeY", and the wheel zooms the main camera.
/// </summary>
public sealed class DesktopControls : Component
{
    /// <summary>Distance one wheel notch zooms a story camera by.</summary>
    public const float WheelZoom = 0.5f;

    private bool steering;
    private float lastAngle;
    private Vector2 dragFrom;
    private bool dragging;

    /// <summary>The angle the held keys give (0 right, 90 down, −90 up), or null with none held.</summary>
    public static float? KeyAngle()
    {
        var x = (Held(KeyCode.D, KeyCode.RightArrow) ? 1 : 0) - (Held(KeyCode.A, KeyCode.LeftArrow) ? 1 : 0);
        var y = (Held(KeyCode.S, KeyCode.DownArrow) ? 1 : 0) - (Held(KeyCode.W, KeyCode.UpArrow) ? 1 : 0);
        return x == 0 && y == 0 ? null : FloatMath.Atan2(y, x) * 57.29578f;
    }

    protected override void OnUpdate()
    {
        Keys();
        RightDrag();
        Wheel();
    }

    private void Keys()
    {
        var stick = JoystickExtension.Current;
        var typing = UiRoot.Current?.FocusedInput is not null;
        var angle = typing || stick is null || stick.touchId != -1 ? null : KeyAngle();
        if (angle is { } a)
        {
            if (!steering || a != lastAngle)
            {
                steering = true;
                lastAngle = a;
                stick!.onMove.Call(a);
            }
        }
        else if (steering)
        {
            steering = false;
            if (stick is { IsDisposed: false })
            {
                stick.onEnd.Call();
            }
        }
    }

    private void RightDrag()
    {
        var mouse = new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);
        if (!Input.GetMouseButton(1) || TouchPadExtension.Current is not { } pad)
        {
            dragging = false;
            return;
        }

        if (!dragging)
        {
            dragging = true;
            dragFrom = mouse;
            return;
        }

        if (Math.Abs(mouse.X - dragFrom.X) >= 1)
        {
            pad.onChangeX.Call(mouse.X - dragFrom.X);
            dragFrom.X = mouse.X;
        }

        if (Math.Abs(mouse.Y - dragFrom.Y) >= 1)
        {
            pad.onChangeY.Call(mouse.Y - dragFrom.Y);
            dragFrom.Y = mouse.Y;
        }
    }

    private static void Wheel()
    {
        var wheel = Input.MouseScrollDelta.Y;
        if (wheel == 0 || !float.IsFinite(wheel) || OverUi())
        {
            return;
        }

        // Wheel away from the user zooms in.
        if (MainCamera.camera?.GetComponent<CameraCtrl>() is { } follow)
        {
            follow.blance -= Math.Sign(wheel);
        }
        else if (MainCamera.inst is { } main)
        {
            main.dist -= wheel * WheelZoom;
        }
    }

    /// <summary>True when the mouse is over UI other than the touch pad (lists scroll there instead).</summary>
    private static bool OverUi()
    {
        if (UiRoot.Current is not { } root)
        {
            return false;
        }

        var mouse = new Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);
        if (GuiLayer.Covers(mouse))
        {
            return true;
        }

        var hit = root.HitTest(mouse);
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o is TouchPadExtension)
            {
                return false;
            }
        }

        return hit is not null && hit != root;
    }

    private static bool Held(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b);
}
