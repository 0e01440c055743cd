using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Opens the dialog window for the update flow: open(title, text, confirm label, confirm action,
/// cancel label, cancel action). <see cref="Opener"/> replaces the window (tests, another front end).
/// </summary>
public static class UpdateDialog
{
    public delegate void OpenDialog(string title, string text, string okName, Action? okAction, string? cancelName, Action? cancelAction);

    public static OpenDialog? Opener { get; set; }

    public static void Open(string title, string text, string okName, Action? okAction, string? cancelName, Action? cancelAction)
    {
        Log.Info($"dialog: {title}: {text}");
        try
        {
            if (Opener is { } open)
            {
                open(title, text, okName, okAction, cancelName, cancelAction);
            }
            else
            {
                DialogWindow.Open(title, text, okName, okAction, cancelName, cancelAction);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UpdateDialog.Open");
        }
    }
}
