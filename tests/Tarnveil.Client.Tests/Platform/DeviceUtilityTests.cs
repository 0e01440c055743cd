/*
 * Tests the device helpers GameLib, Notchfit and GPS against the rig's scripted platform side. A
 * test sets files, answers or an orientation on rig.Side, calls the helper or steps frames, then
 * checks the returned value or what the scripts heard. Notchfit and GPS are reached through
 * "inst", which makes them on first use.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Platform;

public sealed class DeviceUtilityTests : IDisposable
{
    private readonly PlatformRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("MemTotal:        3854620 kB", 3854)]
    [InlineData("MemTotal: 999 kB", 0)]
    [InlineData("junk MemTotal:\t16384000 kB", 16384)]
    public void The_first_meminfo_line_gives_kilobytes_divided_by_a_thousand(string line, int megabytes)
    {
        // The label may stand anywhere in the line, and the division drops the rest: 3854620 gives
        // 3854 and 999 gives 0.
        Assert.Equal(megabytes, GameLib.ParseMemTotal(line));
        rig.Side.Files[GameLib.MemInfoPath] = line + "\nMemFree: 1 kB";
        Assert.Equal(megabytes, GameLib.GetSystemMemorySize());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("MemFree:  3854620 kB")]
    [InlineData("MemTotal: kB")]
    [InlineData("MemTotal: 99999999999999999999 kB")]
    public void An_odd_or_missing_meminfo_line_gives_the_engines_figure(string? line)
    {
        // Without the label, without digits or with a number too big even for 64 bits, the result
        // is null and not an exception. For a null line no file is set up at all.
        Assert.Null(GameLib.ParseMemTotal(line));
        if (line is not null)
        {
            rig.Side.Files[GameLib.MemInfoPath] = line;
        }

        Assert.Equal(SystemInfo.SystemMemorySize, GameLib.GetSystemMemorySize());
    }

    [Theory]
    [InlineData("juhe", "{\"CurrChannel\":\"411\"}", "false|0|0")]
    [InlineData("juhe", "{\"CurrChannel\":411}", "false|0|0")]
    [InlineData("juhe", "{\"CurrChannel\":\"410\"}", "true|80|0")]
    [InlineData("juhe", "not json", "true|80|0")]
    [InlineData("juhe", "[1]", "true|80|0")]
    [InlineData("desktop", "{\"CurrChannel\":\"411\"}", "true|80|0")]
    public void Notch_data_reaches_the_scripts_and_one_channel_always_has_no_cut_out(string platform, string appInfo, string expected)
    {
        // Only channel 411 on "juhe" is overridden, whether written as text or number. Another
        // channel, broken JSON, JSON that is no object, or another platform lets the data through.
        AppConst.plantform = platform;
        rig.Started<JuHeSDK>("JuHe");
        rig.Side.Answers["GetAppInfo"] = appInfo;
        var notch = Notchfit.inst;

        notch.OnScreenAdapation("true|80|0");

        Assert.Equal(expected, notch.notchDataStr);
        Assert.Equal("notch " + expected, rig.Heard());
    }

    [Fact]
    public void Without_the_channel_adapter_the_platforms_notch_data_passes_on()
    {
        AppConst.plantform = "juhe";
        Notchfit.inst.SceneObject.SendMessage("OnScreenAdapation", "true|80|0");

        Assert.Equal("notch true|80|0", rig.Heard());
    }

    [Fact]
    public void Only_turns_to_the_other_landscape_side_reach_the_scripts()
    {
        rig.Side.DeviceOrientation = ScreenOrientation.LandscapeLeft;
        var notch = Notchfit.inst;
        rig.Host.Step();

        rig.Side.DeviceOrientation = ScreenOrientation.LandscapeRight;
        rig.Host.Step(3);
        // Portrait is neither reported nor remembered, so coming back to LandscapeRight is no new
        // turn. Just the first change from left to right is heard, and holding it for three frames
        // does not repeat it.
        rig.Side.DeviceOrientation = ScreenOrientation.Portrait;
        rig.Host.Step(3);
        rig.Side.DeviceOrientation = ScreenOrientation.LandscapeRight;
        rig.Host.Step();

        Assert.Equal("turn 4", rig.Heard());
        Assert.Equal(ScreenOrientation.LandscapeRight, notch.orientation);
    }

    [Fact]
    public void Notchfit_and_gps_are_made_once_on_first_use()
    {
        var notch = Notchfit.inst;
        Assert.Same(notch, Notchfit.inst);
        Assert.Equal(new System.Numerics.Vector3(-9999), notch.Transform.Position);
        Assert.Same(GPS.inst, GPS.inst);
        // The platform's notch data is asked for once, even though "inst" was read twice before
        // this frame.
        rig.Host.Step();

        Assert.Single(rig.Host.KeptScene.Roots, r => r.Name == Notchfit.ObjectName);
        Assert.Single(rig.Side.CallsOf("obtainNotch"));

        var called = false;
        GPS.inst.GetGPS((_, _, _) => called = true);
        rig.Host.Step();
        Assert.False(called);
    }
}
