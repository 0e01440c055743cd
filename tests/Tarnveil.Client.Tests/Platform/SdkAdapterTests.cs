/*
 * Exercises the adapters that pass game operations to the platform and platform messages to the
 * scripts, using a PlatformRig in place of a device. A test starts an adapter on its own scene
 * object, calls it directly or from a script, then reads the calls kept by the recording side or
 * the text the scripts noted. Answers and Failing on that side, both keyed by the platform's
 * method name, decide what a call returns and whether it throws. An adapter holds no activity
 * until a frame has run, which is why Started steps the host once before handing the component
 * over. Failures are looked for in CrashReport and in the log.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Platform;

public sealed class SdkAdapterTests : IDisposable
{
    private readonly PlatformRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Takes the newest entry, so it needs at least one recorded call. An operation that recorded
    /// nothing would show the entry of the case before it and fail the comparison.
    /// </summary>
    private string LastCall() => rig.Side.Calls[^1].ToString();

    /// <summary>
    /// The expected text names the runtime type of each argument, because a platform method is
    /// picked by its signature: Step(3, 6) must arrive as two Int32 values, 9.5 as a Double and
    /// 0.5f as a Single. The two Step forms share the platform name step and differ in argument
    /// count alone.
    /// </summary>
    [Fact]
    public void Operations_call_their_platform_method_with_the_arguments_in_order_and_of_their_platform_types()
    {
        // The upgradeApp and UpgradeApp forms without arguments take their three values from these
        // settings, so they must be set before the cases run. The form with arguments passes its
        // own "a", "b", "c" instead.
        AppConst.packageName = "com.tarnveil.demo";
        AppConst.marketPackageName = "market.app";
        AppConst.marketWeburl = "https://market.example/demo";
        var proxy = rig.Started<SdkProxyScript>(SdkProxyScript.ObjectName);
        var juhe = rig.Started<JuHeSDK>("JuHe");
        var vn = rig.Started<VnSdkProxy>("Vn");
        (Action Call, string Expected)[] cases =
        [
            (() => proxy.Step(3, 6), "activity.step(Int32 3, Int32 6)"),
            (() => proxy.Step(4), "activity.step(Int32 4)"),
            (() => proxy.upgradeApp(), "activity.upgradeApk(String com.tarnveil.demo, String market.app, String https://market.example/demo)"),
            (() => proxy.upgradeApp("a", "b", "c"), "activity.upgradeApk(String a, String b, String c)"),
            (() => proxy.OnStartGame("s1", 12), "activity.StartGame(String s1, Int32 12)"),
            (() => proxy.Use("potion", 2, 9.5, "s1", 30), "activity.Use(String potion, Int32 2, Double 9.5, String s1, Int32 30)"),
            (() => proxy.Reward(50, "quest", "s1", 30), "activity.Reward(Int32 50, String quest, String s1, Int32 30)"),
            (() => proxy.Saved("Ann", 3, 1, 20, "s1"), "activity.Saved(String Ann, Int32 3, Int32 1, Int32 20, String s1)"),
            (() => proxy.OnCreateRole("s1", "Ann"), "activity.CreateRole(String s1, String Ann)"),
            (() => proxy.SubmitExtraData("7", "{\"a\":1}"), "activity.SubmitExtraData(String 7, String {\"a\":1})"),
            (() => juhe.SubmitExtraData(3, "{}"), "activity.submitExtraData(Int32 3, String {})"),
            (() => juhe.StartOPPOGameCenter(), "activity.startOppoGameCenter()"),
            (() => juhe.OPPO_doReportUserGameInfoData("g", "r", 5, "realm", "svc", "ch1", "x"),
                "activity.OPPO_doReportUserGameInfoData(String g, String r, Int32 5, String realm, String svc, String ch1, String x)"),
            (() => vn.trackCompleteTutorial(), "activity.trackCompleteTutorial()"),
            (() => AppUtils.SetBrightness(0.5f), "com.quillbox.gamelib.AppUtils.setBrightness(Single 0.5)"),
            (() => AppUtils.RestartApp(3), "com.quillbox.gamelib.AppUtils.restartApp(Int32 3)"),
            (() => AppUtils.CopyAssetsFile("a.txt", "/tmp/a.txt", true), "com.quillbox.gamelib.AppUtils.CopyAssetsFile(String a.txt, String /tmp/a.txt, Boolean True)"),
            (() => AppUtils.UpgradeApp(), "com.quillbox.gamelib.AppUtils.upgradeApk(String com.tarnveil.demo, String market.app, String https://market.example/demo)"),
            (() => GameLib.CopyTextToClipboard("hi"), "com.quillbox.gamelib.Clipboard.copyTextToClipboard(String hi)"),
        ];

        foreach (var (call, expected) in cases)
        {
            // Each call is checked before the next one runs, since LastCall sees the newest entry
            // alone.
            call();
            Assert.Equal(expected, LastCall());
        }
    }

    /// <summary>
    /// Script numbers are floating point, so the binding has to turn 3 and 6 into Int32 for the
    /// platform while 9.5 stays a Double. The two return values show the other direction: checkApp
    /// gives back the prepared true, and checkSIM, which has no prepared answer, gives an empty
    /// string.
    /// </summary>
    [Fact]
    public void Scripts_reach_the_proxy_and_their_numbers_arrive_as_whole_numbers()
    {
        rig.Started<SdkProxyScript>(SdkProxyScript.ObjectName);
        rig.Side.Answers["checkApp"] = true;

        var result = rig.Scripts.DoString("""
            local p = SdkProxyScript.inst
            p:Step(3, 6)
            p:Use("potion", 2, 9.5, "s1", 30)
            return p:checkApp("x"), p:checkSIM()
            """);

        Assert.Equal(new object?[] { true, "" }, result);
        Assert.Equal(
            ["activity.step(Int32 3, Int32 6)", "activity.Use(String potion, Int32 2, Double 9.5, String s1, Int32 30)", "activity.checkApp(String x)", "activity.CheckSIM()"],
            rig.Side.Calls.Select(c => c.ToString()));
    }

    /// <summary>
    /// The second value is the number of crash reports expected per failure: one on "desktop", none
    /// on "tamblo". On both platforms the exception must stay inside the adapter and the fallback
    /// must come back, which the cases with a return value assert within their own call.
    /// </summary>
    [Theory]
    [InlineData("desktop", 1)]
    [InlineData("tamblo", 0)]
    public void A_failing_call_is_reported_once_under_its_tag_except_on_the_makers_platform(string platform, int reports)
    {
        // Set before the adapters are started, so the whole run of an adapter sees the same
        // platform name.
        AppConst.plantform = platform;
        var proxy = rig.Started<SdkProxyScript>(SdkProxyScript.ObjectName);
        var juhe = rig.Started<JuHeSDK>("JuHe");
        (string Method, Action Call, string Tag)[] cases =
        [
            ("step", () => proxy.Step(3, 6), "SdkProxyScript.Step"),
            ("step", () => proxy.Step(4), "SdkProxyScript.Step"),
            ("upgradeApk", () => proxy.upgradeApp("a", "b", "c"), "SdkProxyScript.upgradeApp3"),
            ("login", proxy.login, "SdkProxyScript.login"),
            ("startOppoGameCenter", juhe.StartOPPOGameCenter, "JuHeSDK.StartOppoGameCenter"),
            ("submitExtraData", () => juhe.SubmitExtraData(3, "{}"), "JuHeSDK.SubmitExtraData"),
            ("getSerialNumber", () => Assert.Null(AppUtils.GetSN()), "AppUtils.GetSN"),
            ("restartApp", AppUtils.RestartApp, "AppUtils.RestartApp"),
            ("CopyAssetsFile", () => Assert.False(AppUtils.CopyAssetsFile("a", "b", true)), "AppUtils.CopyAssetsFile"),
            ("checkApp", () => Assert.False(proxy.checkApp("x")), "SdkProxyScript.checkApp"),
            ("getBrightness", () => Assert.Equal(-1f, AppUtils.GetBrightness()), "AppUtils.GetBrightness"),
        ];

        foreach (var (method, call, tag) in cases)
        {
            // Reports and failing names would otherwise carry over from the previous case. With
            // both cleared, one method fails at a time and any report found belongs to this call.
            CrashReport.Reset();
            rig.Side.Failing.Clear();
            rig.Side.Failing.Add(method);
            call();
            // Repeat(tag, 0) is an empty sequence, so the same line checks "exactly one report
            // with this tag" and "no report". Comparing whole sequences also catches a failure
            // that is reported twice.
            Assert.Equal(Enumerable.Repeat(tag, reports), CrashReport.Recent.Select(r => r.Tag));
        }
    }

    /// <summary>
    /// Fallbacks differ by return type and method: false for checks, an empty string or null for
    /// texts, -1 for brightness, 0 for available memory, and the engine's own SystemMemorySize for
    /// total memory.
    /// </summary>
    [Fact]
    public void Without_a_platform_side_every_operation_gives_its_fallback_and_nothing_is_reported()
    {
        // The rig's constructor has already installed its side, so it is taken away here, before
        // the adapters run their first frame and look for an activity.
        PlatformBridge.Reset();
        // Opened before the adapters start, so that a warning raised while they look for the
        // activity would be seen too.
        using var log = new LogRecorder();
        var proxy = rig.Started<SdkProxyScript>(SdkProxyScript.ObjectName);
        var juhe = rig.Started<JuHeSDK>("JuHe");
        var vn = rig.Started<VnSdkProxy>("Vn");

        proxy.login();
        proxy.Step(3, 6);
        juhe.StartOPPOGameCenter();

        Assert.Null(proxy.activity);
        Assert.False(proxy.checkApp("x"));
        Assert.Equal(string.Empty, proxy.checkSIM());
        Assert.False(juhe.IsFromOPPOGameCenter());
        Assert.Equal(string.Empty, juhe.GetAppInfo());
        Assert.Null(vn.getDeviceID());
        Assert.Equal(-1f, AppUtils.GetBrightness());
        Assert.Equal(0d, AppUtils.GetAvailMemory());
        Assert.Equal(SystemInfo.SystemMemorySize, AppUtils.GetTotalMemory());
        Assert.Null(AppUtils.GetIMEI());
        Assert.Equal(string.Empty, AppUtils.CheckSIM());
        Assert.False(AppUtils.CopyAssetsFile("a", "b", true));
        Assert.Empty(CrashReport.Recent);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// AddComponent is used directly instead of Started, because Started would run the very frame
    /// whose absence is tested. A call made too early must return its fallback without touching the
    /// platform.
    /// </summary>
    [Fact]
    public void Before_the_first_frame_there_is_no_activity_and_the_platform_is_not_asked()
    {
        var vn = new SceneObject("Vn").AddComponent<VnSdkProxy>();
        var proxy = new SceneObject(SdkProxyScript.ObjectName).AddComponent<SdkProxyScript>();

        Assert.Null(vn.getDeviceID());
        Assert.False(proxy.checkApp("x"));
        Assert.Equal(string.Empty, proxy.checkSIM());
        Assert.Empty(rig.Side.Calls);

        rig.Side.Answers["getDeviceID"] = "dev-1";
        rig.Host.Step();
        Assert.Equal("dev-1", vn.getDeviceID());
        // Two adapters and one frame give two fetches, one for each. The getDeviceID call after
        // the frame works on the activity already held and adds no third.
        Assert.Equal(2, rig.Side.ActivityFetches);
    }

    /// <summary>
    /// Unlike the adapters in the tagged failure cases, VnSdkProxy.login does not catch: the
    /// InvalidOperationException comes out to the caller, which has to handle it.
    /// </summary>
    [Fact]
    public void The_channel_without_crash_reports_lets_failures_reach_the_caller()
    {
        var vn = rig.Started<VnSdkProxy>("Vn");
        rig.Side.Failing.Add("login");

        Assert.Throws<InvalidOperationException>(vn.login);
        Assert.Empty(CrashReport.Recent);
    }

    [Fact]
    public void The_channel_description_is_read_from_a_fresh_activity_and_a_failure_is_only_logged()
    {
        var juhe = rig.Started<JuHeSDK>("JuHe");
        rig.Side.Answers["GetAppInfo"] = "{\"CurrChannel\":\"411\"}";
        // Starting the adapter has already fetched an activity, so the count is taken here and
        // compared as a difference: GetAppInfo must add exactly one fetch of its own.
        var fetched = rig.Side.ActivityFetches;

        Assert.Equal("{\"CurrChannel\":\"411\"}", juhe.GetAppInfo());
        Assert.Equal(fetched + 1, rig.Side.ActivityFetches);

        rig.Side.Failing.Add("GetAppInfo");
        using var log = new LogRecorder();
        Assert.Equal(string.Empty, juhe.GetAppInfo());
        Assert.Empty(CrashReport.Recent);
        Assert.True(log.Contains(LogLevel.Exception, "JuHeSDK.GetAppInfo"));
    }

    /// <summary>
    /// Started runs a frame for the first proxy before the second is created, so the first already
    /// holds inst. The later proxy must remove its whole scene object, not just its component, and
    /// must leave inst alone.
    /// </summary>
    [Fact]
    public void A_second_proxy_destroys_its_own_object_and_the_first_stays_the_instance()
    {
        var first = rig.Started<SdkProxyScript>(SdkProxyScript.ObjectName);
        var second = new SceneObject("LaterProxy").AddComponent<SdkProxyScript>();
        rig.Host.Step();

        Assert.Same(first, SdkProxyScript.inst);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
        Assert.False(first.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Platform_messages_reach_the_scripts_once_and_unchanged_from_every_adapter()
    {
        var proxy = rig.Started<SdkProxyScript>(SdkProxyScript.ObjectName);
        var ios = rig.Started<IOSSDK>("IOS");

        // SendMessage finds the handler by its name as text, so renaming OnSdkMessage would break
        // this route without a compile error.
        proxy.SceneObject.SendMessage("OnSdkMessage", "abc");
        ios.OnSdkMessage("x");
        ios.OnSelectRole("Ann", "s1");
        ios.Saved(3);

        Assert.Equal("sdk abc,sdk x", rig.Heard());
        // OnSelectRole and Saved on the iOS adapter must add neither a script message nor an
        // activity call.
        Assert.DoesNotContain(rig.Side.Calls, c => c.Target == RecordingPlatformSide.ActivityTarget);
    }

    [Fact]
    public void Quitting_tells_the_scripts_once_while_they_still_run_and_boot_steps_reach_the_platform()
    {
        var proxy = rig.Started<SdkProxyScript>(SdkProxyScript.ObjectName);
        rig.Lua.SceneObject.AddComponent<GameManager>();
        // The quit is noted in the log and not in the heard table, because the script host is gone
        // after Application.Quit and Heard() could no longer read the table.
        rig.Scripts.DoString("function Game.OnQuit() Log.Info('scripts heard the quit') end");
        using var log = new LogRecorder();

        BootSteps.Report(3, 6);
        BootSteps.Report(4);
        Application.Quit();

        Assert.Single(log.Entries, e => e.Message == "scripts heard the quit");
        // Step 2 comes ahead of both reported steps: it is recorded once GameManager has been
        // added, before BootSteps.Report is called.
        Assert.Equal(["activity.step(Int32 2)", "activity.step(Int32 3, Int32 6)", "activity.step(Int32 4)"], rig.Side.CallsOf("step").Select(c => c.ToString()));
        // Together with the single log entry this fixes the order of shutdown: Game.OnQuit runs
        // first, and the script host is released after it.
        Assert.Null(rig.Lua.Scripts);
        Assert.Same(proxy, SdkProxyScript.inst);
    }
}
