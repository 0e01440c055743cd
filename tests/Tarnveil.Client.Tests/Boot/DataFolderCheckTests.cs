/*
 * Checks that a data folder is either made ready or refused with a message naming it, and that the
 * problem window ends the program. The folder cases run against a temporary directory that is
 * deleted after each test, while the window test uses a real UI host and taps its button. The
 * "/proc" cases rely on a Linux file system.
 */
using Tarnveil.Client.Tests.Ui;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Boot;

public sealed class DataFolderCheckTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarnveil-datafolder-");

    public void Dispose() => dir.Delete(true);

    [Theory]
    [InlineData("afile", "is a file, not a folder")]
    [InlineData("afile/below", "cannot be written")]
    [InlineData("/proc", "cannot be written")]
    [InlineData("new/deeper", null)]
    [InlineData(".", null)]
    public void The_folder_is_named_with_what_is_wrong_or_made_ready(string folder, string? wrong)
    {
        // Written for every case: "afile" is then a file where a folder is wanted, and
        // "afile/below" has a file as its parent.
        File.WriteAllText(Path.Combine(dir.FullName, "afile"), "x");
        var path = Path.IsPathRooted(folder) ? folder : Path.Combine(dir.FullName, folder);

        var problem = DataFolderCheck.Problem(path);

        if (wrong is null)
        {
            Assert.Null(problem);
            Assert.True(Directory.Exists(path));
            // The check may leave nothing behind from its write attempt; only the file made above
            // is allowed, which shows up in the "." case.
            Assert.DoesNotContain(Directory.GetFiles(path), f => !f.EndsWith("afile", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(Path.GetFullPath(path), problem);
            Assert.Contains(wrong, problem);
        }
    }

    [Fact]
    public void The_window_says_so_and_its_button_quits_with_code_two()
    {
        using var ui = new ShellUiHost(loadBuildin: false);
        var problem = DataFolderCheck.Problem("/proc")!;

        var dialog = DataFolderCheck.ShowProblem(problem);
        ui.Host.Step(20);
        Assert.Contains("/proc", dialog.ContentPane!.GetChild<UiTextField>("desTxt")!.Text);
        // Showing the window alone must not quit; that waits for the tap.
        Assert.False(Application.IsQuitting);

        ui.Tap(dialog.ContentPane.GetChild("okBtn")!);
        ui.Host.Step(20);
        Assert.True(Application.IsQuitting);
        Assert.Equal(DataFolderCheck.FailedExitCode, Application.ExitCode);
    }
}
