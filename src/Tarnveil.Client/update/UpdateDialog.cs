using System.Reflection;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Opens the shell's dialog window for the update flow: open(title, text, confirm label, confirm
/// action, cancel label, cancel action). Goes to the dialog window class when the build has one;
/// <see cref="Opener"/> replaces it (tests, a different front end).
/// </summary>
public static class UpdateDialog
{
    public delegate void OpenDialog(string title, string text, string okName, Action? okAction, string? cancelName, Action? cancelAction);

    private static OpenDialog? windowOpen;

    public static OpenDialog? Opener { get; set; }

    public static void Open(string title, string text, string okName, Action? okAction, string? cancelName, Action? cancelAction)
    {
        Log.Info($"dialog: {title}: {text}");
        var open = Opener ?? (windowOpen ??= FindDialogWindow());
        if (open is null)
        {
            Log.Error($"no dialog window in this build to show \"{title}\"");
            return;
        }

        try
        {
            open(title, text, okName, okAction, cancelName, cancelAction);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UpdateDialog.Open");
        }
    }

    /// <summary>The window's static Open(title, infoStr, okName, okAction, cancelName, cancelAction), found by name.</summary>
    private static OpenDialog? FindDialogWindow()
    {
        var type = AppDomain.CurrentDomain.GetAssemblies()
            .Select(a => a.GetType("Tarnveil.DialogWindow", throwOnError: false))
            .FirstOrDefault(t => t is not null);
        var method = type?.GetMethod("Open", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(string), typeof(string), typeof(Action), typeof(string), typeof(Action)]);
        return method is null ? null : method.CreateDelegate<OpenDialog>();
    }
}
