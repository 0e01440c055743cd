/*
 * Tests DesktopPlatformSide both directly and through the wrappers the game uses, such as
 * AppUtils, GameLib and SdkProxyScript. The rig is made without a side of its own, and the
 * constructor installs the real one in PlatformBridge.Side, so wrapper calls end there. Memory
 * figures come from a meminfo file written into the rig's data folder, which keeps them the same
 * on every machine. Messages to the scripts are collected by Game.OnSdkMsg and read with
 * rig.Heard.
 */
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Platform;

public sealed class DesktopPlatformSideTests : IDisposable
{
    private readonly PlatformRig rig = new(withSide: false);
    private readonly DesktopPlatformSide side;

    public DesktopPlatformSideTests()
    {
        var meminfo = Path.Combine(rig.DataDir, "meminfo");
        File.WriteAllText(meminfo, "MemTotal:        3854620 kB\nMemFree:          100000 kB\nMemAvailable:    2097152 kB\n");
        side = new DesktopPlatformSide(meminfo);
        PlatformBridge.Side = side;
        rig.Scripts.DoString("function Game.OnSdkMsg(msg) heard[#heard + 1] = msg end");
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Memory_comes_from_meminfo_and_the_device_id_is_a_stable_hash()
    {
        // The file's kilobytes are divided by 1024 here: 3854620 gives 3764.28 and 2097152 gives
        // 2048. GetSystemMemorySize divides by 1000 and drops the rest, giving 3854.
        Assert.Equal(3764.28, AppUtils.GetTotalMemory(), 2);
        Assert.Equal(2048d, AppUtils.GetAvailMemory());
        Assert.Equal(3854, GameLib.GetSystemMemorySize());
        Assert.Equal(-1f, AppUtils.GetBrightness());

        var id = AppUtils.GetAndroidId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, AppUtils.GetStepDeviceId());
        if (File.Exists("/etc/machine-id"))
        {
            // A machine id is itself 32 hex digits and would pass the pattern above, so this is
            // what shows that the raw id is not handed out.
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);
        }

        Assert.Null(AppUtils.GetIMEI());
        Assert.Null(AppUtils.GetMac());
    }

    [Fact]
    public void Login_is_answered_on_the_next_frame_by_a_message_the_scripts_can_parse()
    {
        var proxy = rig.Started<SdkProxyScript>(SdkProxyScript.ObjectName);

        proxy.login();
        Assert.Equal(string.Empty, rig.Heard());
        rig.Host.Step();

        using var answer = JsonDocument.Parse(rig.Heard());
        Assert.Equal("login", answer.RootElement.GetProperty("event").GetString());
        Assert.Equal(0, answer.RootElement.GetProperty("code").GetInt32());
        Assert.StartsWith("dev-", answer.RootElement.GetProperty("uid").GetString());
    }

    [Fact]
    public void Publisher_reports_do_nothing_and_an_unknown_method_is_reported_as_missing()
    {
        var proxy = rig.Started<SdkProxyScript>(SdkProxyScript.ObjectName);

        proxy.Step(3, 6);
        proxy.SubmitExtraData("1", "{}");
        Assert.False(proxy.checkApp("com.other"));
        Assert.Empty(CrashReport.Recent);

        Assert.Throws<MissingMethodException>(() => side.Call("noSuchMethod", []));
        AppUtils.GetStringById("x");
        Assert.Empty(CrashReport.Recent);
        Assert.Throws<MissingMethodException>(() => side.CallStatic(PlatformBridge.AppUtilsClass, "noSuchMethod", [side]));
    }

    [Fact]
    public void The_window_aspect_gives_the_device_orientation()
    {
        Screen.NotifySizeChanged(1280, 720);
        Assert.Equal(ScreenOrientation.LandscapeLeft, side.DeviceOrientation);
        side.UpsideDown = true;
        Assert.Equal(ScreenOrientation.LandscapeRight, side.DeviceOrientation);
        // UpsideDown is still set from the step before, so the tall window gives the upside-down
        // portrait.
        Screen.NotifySizeChanged(720, 1280);
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, side.DeviceOrientation);
    }

    [Fact]
    public void Packaged_files_copy_out_but_a_path_out_of_the_package_is_refused()
    {
        var package = Path.Combine(rig.DataDir, "app");
        Directory.CreateDirectory(Path.Combine(package, AppConst.AssetDir));
        File.WriteAllText(Path.Combine(package, AppConst.AssetDir, "files.txt"), "v1");
        File.WriteAllText(Path.Combine(rig.DataDir, "secret.txt"), "no");
        Application.DataPath = package;
        var to = Path.Combine(rig.DataDir, "out", "files.txt");

        Assert.True(AppUtils.CopyAssetsFile("files.txt", to, true));
        Assert.Equal("v1", File.ReadAllText(to));
        // The target exists by now, and without leave to overwrite the copy is refused.
        Assert.False(AppUtils.CopyAssetsFile("files.txt", to, false));
        // Two folders up from the asset folder is the data folder, where secret.txt does exist, so
        // the refusal is not just a missing file.
        Assert.False(AppUtils.CopyAssetsFile("../../secret.txt", Path.Combine(rig.DataDir, "leak.txt"), true));
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "leak.txt")));
    }
}
