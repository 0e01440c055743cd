using System.Numerics;
using Tarnveil.Engine;
using EngineTouchPhase = Tarnveil.Engine.TouchPhase;

namespace Tarnveil.UI;

/// <summary>
/// The engine's touches of this frame (bottom-left pixels; the mouse's left button is touch 0) as UI
/// touch reports (top-left pixels), plus mouse hover and wheel. Shared by the window backend and by
/// headless hosts that drive the UI from a scripted input device.
/// </summary>
public sealed class EngineInputFeed
{
    private readonly HashSet<int> underGui = [];
    private Vector2 lastMouse = new(float.NaN);

    /// <summary>Queues this frame's reports on <paramref name="root"/>; the caller processes them.</summary>
    public void Feed(UiRoot root)
    {
        var h = Screen.Height;
        Vector2 Flip(Vector2 p) => new(p.X, h - p.Y);
        foreach (var t in Input.Touches)
        {
            TouchPhase? phase = t.Phase switch
            {
                EngineTouchPhase.Began => TouchPhase.Begin,
                EngineTouchPhase.Moved => TouchPhase.Move,
                EngineTouchPhase.Ended => TouchPhase.End,
                EngineTouchPhase.Canceled => TouchPhase.Cancel,
                _ => null,
            };
            if (phase is not { } p)
            {
                continue;
            }

            // A press that lands on a diagnostics window is that window's, from its start to its end.
            var at = Flip(t.Position);
            if (p == TouchPhase.Begin && GuiLayer.Covers(at))
            {
                underGui.Add(t.FingerId);
            }

            if (underGui.Contains(t.FingerId))
            {
                if (p is TouchPhase.End or TouchPhase.Cancel)
                {
                    underGui.Remove(t.FingerId);
                }

                continue;
            }

            root.Input.Post(new TouchEvent(p, t.FingerId, at));
        }

        var mouse = Flip(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
        if (Input.TouchCount == 0 && mouse != lastMouse && !float.IsNaN(lastMouse.X))
        {
            root.Input.Post(new TouchEvent(TouchPhase.Hover, 0, mouse));
        }

        lastMouse = mouse;
        var wheel = Input.MouseScrollDelta.Y;
        if (wheel != 0 && !GuiLayer.Covers(mouse))
        {
            root.Input.PostScroll(mouse, wheel);
        }
    }
}
