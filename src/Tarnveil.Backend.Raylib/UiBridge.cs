using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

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
    private readonly EngineInputFeed feed = new();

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

    /// <summary>Engine touches (bottom-left pixels) to UI touch reports (top-left pixels), then handled.</summary>
    private void FeedInput()
    {
        if (Root is not { } root)
        {
            return;
        }

        feed.Feed(root);
        root.ProcessInput();
    }
}
