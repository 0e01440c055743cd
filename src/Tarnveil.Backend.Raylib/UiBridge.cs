using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;
using EngineTouchPhase = Tarnveil.Engine.TouchPhase;
using UiTouchPhase = Tarnveil.UI.TouchPhase;

namespace Tarnveil.Backend.Raylib;

/// <summary>
/// Drives the current UI root from the frame loop: pointer input into its queue (top-left pixels),
/// its clock after the updates (unscaled time), and its draw list on top of the cameras.
/// </summary>
public sealed class UiBridge : IDisposable
{
    private readonly EngineHost host;
    private readonly RenderPipeline pipeline;
    private readonly IFontMetrics fonts;
    private readonly Action input;
    private readonly Action advance;
    private readonly Action draw;
    private Vector2 lastMouse = new(float.NaN);

    public UiBridge(EngineHost host, RenderPipeline pipeline, IFontMetrics fonts, IUiRenderer renderer)
    {
        this.host = host;
        this.pipeline = pipeline;
        this.fonts = fonts;
        input = FeedInput;
        advance = () => Root?.Advance(host.Clock.UnscaledDeltaTime);
        draw = () => Root?.Render(renderer);
        host.AddFrameHook(FramePhase.Input, input);
        host.AddFrameHook(FramePhase.AfterUpdate, advance);
        pipeline.Overlays.Add(draw);
    }

    /// <summary>The UI root being driven (the toolkit's current one), given our fonts and the screen size.</summary>
    public UiRoot? Root
    {
        get
        {
            var root = UiRoot.Current;
            if (root is null)
            {
                return null;
            }

            if (!ReferenceEquals(root.Fonts, fonts))
            {
                root.SetFonts(fonts);
            }

            if (root.ScreenWidth != Screen.Width || root.ScreenHeight != Screen.Height)
            {
                root.SetScreenSize(Screen.Width, Screen.Height);
            }

            return root;
        }
    }

    public void Dispose()
    {
        host.RemoveFrameHook(FramePhase.Input, input);
        host.RemoveFrameHook(FramePhase.AfterUpdate, advance);
        pipeline.Overlays.Remove(draw);
    }

    /// <summary>Engine touches (bottom-left pixels) to UI touch reports (top-left pixels).</summary>
    private void FeedInput()
    {
        if (Root is not { } root)
        {
            return;
        }

        var h = Screen.Height;
        Vector2 Flip(Vector2 p) => new(p.X, h - p.Y);
        foreach (var t in Engine.Input.Touches)
        {
            UiTouchPhase? phase = t.Phase switch
            {
                EngineTouchPhase.Began => UiTouchPhase.Begin,
                EngineTouchPhase.Moved => UiTouchPhase.Move,
                EngineTouchPhase.Ended => UiTouchPhase.End,
                EngineTouchPhase.Canceled => UiTouchPhase.Cancel,
                _ => null,
            };
            if (phase is { } p)
            {
                root.Input.Post(new TouchEvent(p, t.FingerId, Flip(t.Position)));
            }
        }

        var mouse = Flip(new Vector2(Engine.Input.MousePosition.X, Engine.Input.MousePosition.Y));
        if (Engine.Input.TouchCount == 0 && mouse != lastMouse && !float.IsNaN(lastMouse.X))
        {
            root.Input.Post(new TouchEvent(UiTouchPhase.Hover, 0, mouse));
        }

        lastMouse = mouse;
        var wheel = Engine.Input.MouseScrollDelta.Y;
        if (wheel != 0)
        {
            root.Input.PostScroll(mouse, wheel);
        }

        root.ProcessInput();
    }
}
