using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

/// <summary>Opens the window and installs the raylib devices behind the engine's device interfaces.</summary>
public sealed class RaylibBackend : IDisposable
{
    private readonly Action<ResolutionRequest> onResolution;
    private readonly Action<bool> onFullScreen;
    private bool disposed;

    private RaylibBackend(int width, int height, string title)
    {
        RaylibWindow.Open(width, height, title);
        Graphics = new RaylibGraphicsDevice();
        Engine.Graphics.Device = Graphics;
        Input.Device = new RaylibInputDevice();
        Clipboard.Device = new RaylibClipboard();
        Audio = new RaylibAudioOutput();
        AudioSystem.Output = Audio;
        // Phone-style requests ask for "full screen" at a render size. On a desktop the player's
        // window stays a window: the size is applied, full screen is only ever left, never entered.
        onResolution = r =>
        {
            RL.SetWindowSize(r.Width, r.Height);
            if (!r.FullScreen && RL.IsWindowFullscreen())
            {
                RL.ToggleFullscreen();
            }
        };
        Screen.ResolutionRequested += onResolution;
        // Asked for by a person (the log console's button), so here full screen is entered as well.
        onFullScreen = on =>
        {
            if (RL.IsWindowFullscreen() != on)
            {
                RL.ToggleFullscreen();
            }
        };
        Screen.FullScreenRequested += onFullScreen;
        Screen.Dpi = 96f * RL.GetWindowScaleDPI().X;
        SystemInfo.GraphicsDeviceName = GlNative.Text(GlNative.Renderer);
        SystemInfo.GraphicsDeviceVendor = GlNative.Text(GlNative.Vendor);
        SystemInfo.GraphicsDeviceVersion = GlNative.Text(GlNative.Version);
        SystemInfo.GraphicsDeviceType = "OpenGL";
        PumpWindowState();
    }

    public RaylibGraphicsDevice Graphics { get; }

    public RaylibAudioOutput Audio { get; }

    public static RaylibBackend Start(int width, int height, string title) => new(width, height, title);

    /// <summary>Reports size, full-screen and focus changes to the engine; call once a frame before running it.</summary>
    public void PumpWindowState()
    {
        Screen.NotifySizeChanged(RL.GetScreenWidth(), RL.GetScreenHeight());
        Screen.NotifyFullScreen(RL.IsWindowFullscreen());
        Application.NotifyFocus(RL.IsWindowFocused());
        Application.NotifyPause(RL.IsWindowMinimized());
    }

    public bool CloseRequested => RaylibWindow.CloseRequested;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Screen.ResolutionRequested -= onResolution;
        Screen.FullScreenRequested -= onFullScreen;
        RenderTexture.ClearTemporaryPool();
        Audio.Dispose();
        AudioSystem.ResetOutput();
        Graphics.Dispose();
        Engine.Graphics.ResetDevice();
        Input.ResetDevice();
        Clipboard.ResetDevice();
        RaylibWindow.Close();
    }
}
