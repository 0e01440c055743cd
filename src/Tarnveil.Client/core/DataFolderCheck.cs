using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// Checks at start that the data folder can hold the player's files. Without this a read-only
/// folder surfaced much later as a network error and a folder that is a file ended the process.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>Exit code of a start refused for its data folder.</summary>
    public const int FailedExitCode = 2;

    public const string DialogTitle = "Nhắc nhở";

    public const string QuitCaption = "Thoát";

    private const string ProbeName = ".tarnveil-write-check";

    /// <summary>Null when <paramref name="folder"/> exists (or was made) and takes a new file; otherwise what is wrong.</summary>
    public static string? Problem(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            return "the data folder is not set";
        }

        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"the data folder '{folder}' is not a usable path ({ex.Message})";
        }

        if (File.Exists(full))
        {
            return $"the data folder '{full}' is a file, not a folder";
        }

        var probe = Path.Combine(full, ProbeName);
        try
        {
            Directory.CreateDirectory(full);
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.WriteByte(0);
                stream.Flush(true);
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the data folder '{full}' cannot be written ({ex.Message})";
        }
    }

    /// <summary>
    /// In place of the boot: a dialog that names the folder and the reason; its button (or closing
    /// the window) quits with <see cref="FailedExitCode"/>.
    /// </summary>
    public static DialogWindow ShowProblem(string problem)
    {
        if (UiPackage.GetByName(Main.StartupPackage) is null)
        {
            UiPackage.AddPackage(Main.UiPackages[0], Main.ReadUiResource);
        }

        var text = "Không dùng được thư mục dữ liệu.\n" + problem;
        return DialogWindow.Open(DialogTitle, text, QuitCaption, Quit, null, Quit);
    }

    private static void Quit() => Application.Quit(FailedExitCode);
}
