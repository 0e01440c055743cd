namespace Tarnveil.Client.Tests.Core;

public sealed class PathTests : IDisposable
{
    private readonly ShellTestHost shell = new();

    public void Dispose() => shell.Dispose();

    [Fact]
    public void Data_path_is_stable_and_ends_in_the_game_folder()
    {
        AppPaths.DataDirectoryOverride = null;
        var first = Util.DataPath;
        Assert.Equal(first, Util.DataPath);
        Assert.EndsWith("/tarnveil/", first);
    }

    [Fact]
    public void The_command_line_chooses_another_data_directory()
    {
        AppPaths.ApplyCommandLine(["--other", "--data-dir", shell.DataDir + "/side"]);
        Assert.Equal(shell.DataDir.Replace('\\', '/') + "/side/", Util.DataPath);
        AppPaths.ApplyCommandLine(["--data-dir=" + shell.DataDir]);
        Assert.Equal(shell.DataDir.Replace('\\', '/') + "/", Util.DataPath);
    }

    [Fact]
    public void Debug_mode_reads_the_packaged_folder_and_content_path_is_the_packaged_folder()
    {
        AppPaths.DataDirectoryOverride = null;
        AppConst.DebugMode = true;
        Assert.Equal(AppPaths.ApplicationDataPath + "/StreamingAssets/", Util.DataPath);
        Assert.Equal(AppPaths.ApplicationDataPath + "/StreamingAssets/", Util.AppContentPath());
        Assert.Equal(AppPaths.ApplicationDataPath + "/Tarnveil", AppConst.FrameworkRoot);
    }
}
