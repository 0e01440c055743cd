using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// Runs a UI root inside the engine's frame: input at the input phase, timers, tweens and per-frame
/// updates after the scripts' updates (unscaled time), and the draw list at the render phase.
/// For headless hosts and tests; a backend that drives the root itself must not attach one as well.
/// </summary>
public sealed class UiFrameDriver : IDisposable
{
    private readonly EngineHost host;
    private readonly Action input;
    private readonly Action update;
    private readonly Action render;

    /// <param name="engineInput">Also take the engine's touches, mouse and wheel each frame (as the window does).</param>
    public UiFrameDriver(EngineHost host, UiRoot root, IUiRenderer? renderer = null, bool engineInput = false)
    {
        this.host = host;
        Root = root;
        Renderer = renderer;
        var feed = engineInput ? new EngineInputFeed() : null;
        input = feed is null ? root.ProcessInput : () =>
        {
            feed.Feed(root);
            root.ProcessInput();
        };
        update = () => Root.Advance(host.Clock.UnscaledDeltaTime);
        render = () =>
        {
            if (Renderer is { } r)
            {
                Root.Render(r);
            }
        };
        host.AddFrameHook(FramePhase.Input, input);
        host.AddFrameHook(FramePhase.AfterUpdate, update);
        host.AddFrameHook(FramePhase.Render, render);
    }

    public UiRoot Root { get; }

    /// <summary>Draws each frame's list; null builds nothing (headless runs that do not look at pictures).</summary>
    public IUiRenderer? Renderer { get; set; }

    public void Dispose()
    {
        host.RemoveFrameHook(FramePhase.Input, input);
        host.RemoveFrameHook(FramePhase.AfterUpdate, update);
        host.RemoveFrameHook(FramePhase.Render, render);
    }
}
