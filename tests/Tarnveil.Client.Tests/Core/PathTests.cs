/*
 * Checks how Util.DataPath and the related folders depend on the platform, the persistent path and
 * debug mode, all of them static settings that ShellTestHost resets around each test.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Core;

public sealed class PathTests : IDisposable
{
    private readonly ShellTestHost shell = new();

    public void Dispose() => shell.Dispose();

    [Fact]
    public void Desktop_data_path_is_the_persistent_folder_and_a_phone_adds_the_game_folder()
    {
        Assert.Equal(shell.DataDir.Replace('\\', '/') + "/", Util.DataPath);

        Application.Platform = AppPlatform.Android;
        // The desktop path was read just before, so this shows that the result follows a platform
        // change; the second read must agree.
        var first = Util.DataPath;
        Assert.Equal(first, Util.DataPath);
        Assert.Equal(shell.DataDir.Replace('\\', '/') + "/tarnveil/", first);
        Assert.StartsWith("jar:file://", Util.AppContentPath());
        Assert.EndsWith("!/assets/", Util.AppContentPath());
    }

    [Fact]
    public void Default_desktop_data_path_ends_in_the_game_folder()
    {
        // Drops the temporary folder set by the shell, so the default location is used.
        Application.Reset();
        Assert.EndsWith("/tarnveil/", Util.DataPath);
    }

    [Fact]
    public void Debug_mode_reads_the_packaged_folder_in_place()
    {
        AppConst.DebugMode = true;
        var app = Application.DataPath.Replace('\\', '/').TrimEnd('/');
        Assert.Equal(app + "/StreamingAssets/", Util.DataPath);
        Assert.Equal(app + "/StreamingAssets/", Util.AppContentPath());
        Assert.Equal(app + "/Tarnveil", AppConst.FrameworkRoot);
    }
}
