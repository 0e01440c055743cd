using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>
/// "--clipboard TEXT": once the SDK proxy knows its platform side, copies the text the way the scripts
/// do (GameLib through the platform side), reads the window system's clipboard back on the next frame
/// and prints what came back, to check the round trip in a real window.
/// </summary>
public sealed class ClipboardDrill(string? text)
{
    private int stage;

    public void Tick()
    {
        if (text is null || stage == 2)
        {
            return;
        }

        if (stage == 0)
        {
            if (PlatformBridge.CurrentActivity() is null)
            {
                return;
            }

            GameLib.CopyTextToClipboard(text);
            stage = 1;
            return;
        }

        stage = 2;
        var back = Clipboard.Text;
        Log.Info(back == text
            ? $"clipboard drill: read back '{back}'"
            : $"clipboard drill: copied '{text}' but read back '{back}'");
    }
}
