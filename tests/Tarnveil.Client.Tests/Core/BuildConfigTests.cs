/*
 * Checks how BuildConfig.Apply copies a JSON text into the static AppConst fields and returns the
 * isAll flag. One test feeds a full configuration, a theory feeds missing, broken or wrongly typed
 * input, and the last goes through GameManager, which gets its text from the replaceable
 * BuildConfig.LoadText. AppConst outlives a test, so every test runs inside its own ShellTestHost,
 * which resets process state when created and when disposed.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Core;

public sealed class BuildConfigTests : IDisposable
{
    private readonly ShellTestHost shell = new();

    public void Dispose() => shell.Dispose();

    [Fact]
    public void Every_key_lands_in_its_field_and_numbers_become_their_text()
    {
        var isAll = BuildConfig.Apply("""
            {"pkgId":"p1","plantform":"desktop","channel":"dev","versionCode":12,"bundleVersion":"1.2",
             "packageName":"com.example","updateUrl":"http://127.0.0.1:1/update/$version/","versionUrl":"http://127.0.0.1:1/version.php",
             "createTime":"2026-01-01","marketPackageName":"m","marketWeburl":"http://m","isAll":true,"buildInScenes":["launch","main"]}
            """);

        Assert.True(isAll);
        Assert.Equal(
            ["p1", "desktop", "dev", "12", "1.2", "com.example", "http://127.0.0.1:1/update/$version/", "http://127.0.0.1:1/version.php", "2026-01-01", "m", "http://m"],
            [AppConst.pkgId, AppConst.plantform, AppConst.channel, AppConst.versionCode, AppConst.bundleVersion, AppConst.packageName,
             AppConst.updateUrl, AppConst.versionUrl, AppConst.createTime, AppConst.marketPackageName, AppConst.marketWeburl]);
        Assert.Equal(["launch", "main"], AppConst.buildInScenes);
    }

    /// <summary>
    /// Each row holds the JSON, the expected return value and a fragment of the warning. An empty
    /// fragment skips the log check.
    /// </summary>
    public static TheoryData<string?, bool, string> KeptDefaults => new()
    {
        { null, false, "missing" },
        { "{\"isAll\": false}", false, "" },
        { "{\"pkgId\": ", false, "not valid JSON" },
        { "[1, 2]", false, "expected a JSON object" },
        { "{\"pkgId\": true, \"channel\": null, \"isAll\": \"yes\"}", false, "\"isAll\" is String" },
        { "{\"isAll\": 1, \"buildInScenes\": \"main\"}", false, "\"buildInScenes\" is String" },
    };

    [Theory]
    [MemberData(nameof(KeptDefaults))]
    public void Bad_or_partial_configuration_keeps_the_defaults_and_says_why(string? json, bool expectedIsAll, string logged)
    {
        // A marker value set beforehand shows that Apply leaves the list alone instead of clearing
        // it.
        AppConst.buildInScenes = ["kept"];
        using var log = new LogRecorder();

        Assert.Equal(expectedIsAll, BuildConfig.Apply(json));

        // A value of the wrong kind is not turned into text: pkgId true and channel null both
        // leave the field empty.
        Assert.Equal(string.Empty, AppConst.pkgId);
        Assert.Equal(string.Empty, AppConst.channel);
        Assert.Equal(["kept"], AppConst.buildInScenes);
        if (logged.Length > 0)
        {
            Assert.True(log.Contains(LogLevel.Warning, logged), string.Join("\n", log.Entries.Select(e => e.Message)));
        }
    }

    [Fact]
    public void An_empty_scene_list_replaces_the_default()
    {
        AppConst.buildInScenes = ["old"];
        BuildConfig.Apply("{\"buildInScenes\": []}");
        Assert.Empty(AppConst.buildInScenes);
    }

    [Fact]
    public void The_game_manager_reads_the_configuration_when_created()
    {
        // Must be set before AddManager, because the manager reads its configuration while it is
        // being created.
        BuildConfig.LoadText = name => name == "plantformConfig" ? "{\"isAll\": true, \"pkgId\": \"x\"}" : null;
        var manager = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game)!;
        Assert.True(manager.isAll);
        Assert.Equal("x", AppConst.pkgId);
        Assert.True(manager.SceneObject.IsKeptAcrossLoads);
    }
}
