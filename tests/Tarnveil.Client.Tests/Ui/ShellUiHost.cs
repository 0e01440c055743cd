using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;
using Tarnveil.UI;
using TouchPhase = Tarnveil.UI.TouchPhase;

namespace Tarnveil.Client.Tests.Ui;

/// <summary>An engine host with a UI root driven by its frames and the shipped "buildin" package loaded.</summary>
public sealed class ShellUiHost : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly UiFrameDriver driver;

    /// <param name="keyboard">Keys and typed text come from <see cref="Keyboard"/>.</param>
    /// <param name="engineInput">Also mouse and touches: the UI takes the engine's pointer input from <see cref="Keyboard"/> as the window does.</param>
    public ShellUiHost(bool loadBuildin = true, bool keyboard = false, bool engineInput = false)
    {
        if (keyboard || engineInput)
        {
            // The engine reads the device before the UI takes this frame's keys.
            Input.Device = Keyboard;
            shell.Host.AddFrameHook(FramePhase.Input, Input.Update);
        }

        UiPackage.RemoveAllPackages();
        UiTween.KillAll();
        Root = new UiRoot(FixedFontMetrics.Instance, 1280, 720);
        driver = new UiFrameDriver(shell.Host, Root, engineInput: engineInput);
        if (loadBuildin)
        {
            Assert.NotNull(UiPackage.AddPackage("UI/buildin", ReadContent));
        }
    }

    public EngineHost Host => shell.Host;

    /// <summary>Keys and typed text reach the engine's input through this device when made with a keyboard.</summary>
    public ScriptedInputDevice Keyboard { get; } = new();

    public UiRoot Root { get; }

    /// <summary>Loads one of the repo's UI packages ("Emoji", "Chat") the way the shell reads them.</summary>
    public static void AddContentPackage(string name) => Assert.NotNull(UiPackage.AddPackage("UI/" + name, ReadContent));

    public void Tap(UiObject target)
    {
        var p = target.LocalToGlobal(new System.Numerics.Vector2(target.Width / 2, target.Height / 2));
        Root.Input.Post(new TouchEvent(TouchPhase.Begin, 0, p));
        Root.Input.Post(new TouchEvent(TouchPhase.End, 0, p));
        Host.Step();
    }

    public void Dispose()
    {
        driver.Dispose();
        UiTween.KillAll();
        Root.Dispose();
        UiPackage.RemoveAllPackages();
        shell.Dispose();
    }

    private static byte[]? ReadContent(string path)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tarnveil.slnx")))
            {
                var file = Path.Combine(d.FullName, "content", "ui", path.StartsWith("UI/", StringComparison.Ordinal) ? path[3..] : path);
                return File.Exists(file) ? File.ReadAllBytes(file) : null;
            }
        }

        return null;
    }
}
