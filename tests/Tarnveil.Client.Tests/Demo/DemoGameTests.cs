/*
 * Runs the packed demo game against a local game server and checks it from the outside: script
 * module values, scene objects, UI children, stored settings and the log. xUnit builds a new
 * instance, and so a new rig, for each test case, while the packed content and its HTTP server are
 * made once and shared by the class. Settings that the start-up reads must be in place before
 * Boot; after it a test logs in or lets RunUntilInWorld do so, then waits with RunUntil on a named
 * condition. The server's world has no timer of its own here, so it moves on only when a test
 * calls Tick, and counters kept by the scripts show when an update has arrived.
 */
using System.Numerics;
using System.Net;
using System.Net.Sockets;
using Tarnveil.Engine;
using Tarnveil.Client.Tests.Boot;
using Tarnveil.Scripting;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Demo;

/// <summary>
/// The demo game end to end, headless on the manual clock: the real content boots through
/// extraction and the update, its scripts log in to the demo game server over loopback, follow the
/// world, go through the loading scene to the town and play their music.
/// </summary>
public sealed class DemoGameTests : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly DemoRig rig;
    /// <summary>
    /// Kept beside the rig because two tests need the HTTP server's own addresses, which include a
    /// port known only at run time.
    /// </summary>
    private readonly DemoContentFixture content;

    public DemoGameTests(DemoContentFixture content)
    {
        this.content = content;
        rig = new DemoRig(content);
    }

    public void Dispose()
    {
        // The overrides are static, so the addresses one test sets would still rule the next
        // test's boot if they stayed.
        LaunchOverrides.Clear();
        rig.Dispose();
    }

    [Fact]
    public void The_scripts_log_in_follow_the_world_and_reach_the_town_through_the_loading_scene()
    {
        rig.Boot();
        rig.RunUntilInWorld();
        Assert.True(rig.Log.Contains(LogLevel.Info, "[net] logged in as Alda"));
        Assert.True(rig.Log.Contains(LogLevel.Info, "[net] in world 1 as player"));

        // World steps on the server arrive as updates; bots chat on their timers.
        for (var tick = 1; tick <= 6; tick++)
        {
            // Each tick is followed by a wait for its update, so the client takes the steps one by
            // one. Six ticks of 0.2 s make 1.2 s of world time, which is past the one second the
            // game server is given for bot chat.
            rig.Game.Server.Tick(0.2);
            rig.RunUntil(() => Convert.ToInt32(rig.Global("Network.updates")) >= tick, $"world update {tick}");
        }

        rig.RunUntil(() => Convert.ToInt32(rig.Global("Network.chatLines")) >= 2 && Convert.ToInt32(rig.Global("Network.pongs")) >= 1, "chat lines and a pong");
        // At least six updates have arrived by now, yet a line with this prefix may stand in the
        // log only once, so logging each update would fail here.
        Assert.Single(rig.Log.Entries, e => e.Message.StartsWith("[net] world update #", StringComparison.Ordinal));
        Assert.True(rig.Log.Contains(LogLevel.Info, "[net] echo came back with 11 bytes, unchanged"));
        Assert.True(rig.Log.Contains(LogLevel.Info, "[chat] Alda: Xin chào"));

        rig.RunUntil(() => Equals(rig.Module("Logic.DemoScene", "current"), "town"), "the town");
        Assert.NotNull(SceneObject.Find("House_A"));
        Assert.Null(SceneObject.Find("SceneLoading"));
        var progress = Progress();
        Assert.True(progress.Count > 5, $"{progress.Count} progress reports");
        // Pairs each report with the one after it: 0.2, 0.5, 0.5 gives (0.2, 0.5) and (0.5, 0.5),
        // which passes since a repeated value is allowed, while 0.5, 0.4 fails. The count check
        // above also ensures that the first and last entries read below exist.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "progress goes back: " + string.Join(", ", progress));
        Assert.True(progress[0] < 0.5 && progress[^1] > 0.99, string.Join(", ", progress));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_player_walks_from_the_towns_spawn_round_a_house_to_the_gate_and_bots_follow_the_server()
    {
        rig.Boot();
        rig.RunUntilInWorld();
        rig.RunUntil(() => Equals(rig.Module("Logic.DemoScene", "current"), "town") && SceneObject.Find("Alda") is not null, "the player in the town");
        var player = SceneObject.Find("Alda")!;
        Assert.Equal(new Vector3(-8, 0, 10), player.Transform.Position);
        Assert.NotNull(NavWorld.Of(rig.Host).Mesh);

        var animator = player.GetComponent<Animator>()!;
        Assert.Equal("idle", animator.BaseLayer.Current.StateName);
        // DoString hands back the script's return values as an array, so a single true means the
        // walk was accepted. The target lies 24 m south and 8 m east of the spawn, with a house in
        // between.
        Assert.Equal([true], rig.Scripts!.DoString("return require('Logic.DemoActors').WalkTo(0, -14)"));
        rig.Host.Step(20, DemoRig.FrameTime);
        Assert.Equal("run", animator.BaseLayer.Current.StateName);
        rig.RunUntil(() => Convert.ToInt32(rig.Module("Logic.DemoActors", "stops")) >= 1, "the walk to the gate");
        // The stop is counted by the scripts, while the animator needs frames of its own to leave
        // the run state; 30 more frames give it that time before idle is checked.
        rig.Host.Step(30, DemoRig.FrameTime);
        Assert.Equal("idle", animator.BaseLayer.Current.StateName);

        // The wait above ends on one stop or more. This exact check, made 30 frames later, catches
        // a walk that counts a stop at a corner or stops a second time.
        Assert.Equal(1, Convert.ToInt32(rig.Module("Logic.DemoActors", "stops")));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -14), player.Transform.Position) < 0.1f, $"stopped at {player.Transform.Position}");
        // The player's id in the prefix keeps out lines about other actors. One line is logged for
        // each leg, so a straight walk would give one and a walk with a turn gives two or more;
        // the last must name the target itself.
        var heads = rig.Log.Entries.Where(e => e.Message.StartsWith("[move] " + rig.Global("Network.playerId") + " heads for", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.True(heads.Count >= 2, "a walk round the house turns a corner: " + string.Join(" / ", heads));
        Assert.Contains("heads for 0.0,-14.0", heads[^1]);
        Assert.Equal(heads.Count, Convert.ToInt32(rig.Module("Logic.DemoActors", "corners")));

        // Bots walk on the client to where the server's steps put them.
        var bot = SceneObject.Find("Wren")!;
        var start = bot.Transform.Position;
        for (var tick = 1; tick <= 5; tick++)
        {
            // Five ticks of 0.2 s move the server's bots by one second of walking. The start
            // position was taken before them, so the distance checked below comes from these
            // steps.
            rig.Game.Server.Tick(0.2);
            rig.RunUntil(() => Convert.ToInt32(rig.Global("Network.updates")) >= tick, $"world update {tick}");
        }

        // No tick happens during these 60 frames, so the server's position stands still while the
        // client's figure catches up with it.
        rig.Host.Step(60, DemoRig.FrameTime);
        var server = rig.Game.Server.World.Actors.Single(a => a.Name == "Wren").Position;
        Assert.True(Vector3.Distance(start, bot.Transform.Position) > 1, $"the bot stayed at {start}");
        // The server keeps positions in two dimensions, and its second coordinate is the client's
        // Z; height plays no part in the comparison.
        Assert.True(Vector2.Distance(server, new Vector2(bot.Transform.Position.X, bot.Transform.Position.Z)) < 0.2f, $"bot at {bot.Transform.Position}, server at {server}");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_towns_own_people_walk_the_loops_the_server_sends_under_the_names_it_gives()
    {
        rig.Boot();
        rig.RunUntilInWorld();
        // Waits for Ông Tư's line only; Bà Lan's must already be in the log by then, as the next
        // check doesn't wait.
        rig.RunUntil(() => rig.Log.Contains(LogLevel.Info, "[actor] Ông Tư walks the server's loop of 4 points"), "the second loop");
        Assert.True(rig.Log.Contains(LogLevel.Info, "[actor] Bà Lan walks the server's loop of 6 points"));

        // From about where the level put her, 2 m to the loop's first corner at 2 m/s, then on down its first side
        // (the level's own loop would have taken her north along x = -5).
        var walker = SceneObject.Find("Townsfolk_0")!;
        Assert.True(Vector3.Distance(new Vector3(-5, 0, -2), walker.Transform.Position) < 1f, $"walker at {walker.Transform.Position}");
        rig.Host.Step(45, DemoRig.FrameTime);
        var at = walker.Transform.Position;
        // Ninety frames make about three seconds, so 45 are 1.5 s, or 3 m at 2 m/s. From (-5, -2)
        // that is 2 m to the corner at x = -3 and 1 m down the side to z = -3; the range allows
        // 0.6 m either way, as she may not start exactly there.
        Assert.True(Math.Abs(at.X + 3) < 0.05f && at.Z < -2.4f && at.Z > -3.6f, $"walker at {at}");
        Assert.Equal("run", walker.GetComponent<Animator>()!.BaseLayer.Current.StateName);
        Assert.Equal(["Bà Lan", "Ông Tư"], new[] { "Townsfolk_0", "Townsfolk_1" }.Select(n => HeadBarName(SceneObject.Find(n)!)));
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Gives null when the head bar, its UI or the text field is missing, so the comparison of
    /// names fails with a readable difference instead of an exception.
    /// </summary>
    private static string? HeadBarName(SceneObject o) =>
        ((o.GetComponent<HeadBarCtrl>()?.ui?.GetChildAt(0) as UiComponent)?.GetChild("name") as UiTextField)?.Text;

    [Fact]
    public void W_held_walks_the_player_away_from_the_camera_and_a_tap_on_a_bot_selects_it()
    {
        rig.Boot();
        rig.RunUntilInWorld();
        rig.RunUntil(() => rig.Module("Logic.DemoHud", "stick") is not null && SceneObject.Find("Alda") is not null, "the town's controls");
        var player = SceneObject.Find("Alda")!;
        var start = player.Transform.Position;

        rig.Device.SetKey(KeyCode.W, true);
        // The key stays down until it is released below, so these 60 frames are one unbroken walk
        // of about two seconds.
        rig.Host.Step(60, DemoRig.FrameTime);
        rig.Device.SetKey(KeyCode.W, false);
        rig.Host.Step(5, DemoRig.FrameTime);

        // Along the camera's view over the ground, whichever way the level turns it at the start.
        var moved = player.Transform.Position - start;
        // With the height dropped and the length set back to one, the dot products below are
        // metres over the ground. For a view towards (0, 0, -1) and a move of (0.1, 0, -7), along
        // is 7 and aside is -0.1, which passes.
        var ahead = MainCamera.camera!.Transform.Forward with { Y = 0 };
        ahead = Vector3.Normalize(ahead);
        var along = Vector3.Dot(moved, ahead);
        var aside = Vector3.Dot(moved, new Vector3(ahead.Z, 0, -ahead.X));
        Assert.True(along > 6 && Math.Abs(aside) < 0.2f, $"moved {moved} ({along} ahead, {aside} aside); controls {SceneObject.Find("GameManager")?.GetComponent<DesktopControls>() is not null}, key {Input.GetKey(KeyCode.W)}");
        Assert.False(player.GetComponent<MoveCtrl>()!.joyDown);
        // The query's yes or no is turned into the player or null, so the check fails when no
        // point of the walkable mesh is found right at the player's feet.
        Assert.NotNull(NavWorld.Of(rig.Host).Mesh!.Query.FindNearest(player.Transform.Position, 0.01f, -1, out _) ? player : null);

        // Tap the bot where the camera shows it.
        Assert.Null(rig.LoginScreen);

        // The camera follows the player: a walk back past the houses brings the bots at the town's south side into view.
        var stops = Convert.ToInt32(rig.Module("Logic.DemoActors", "stops"));
        Assert.Equal([true], rig.Scripts!.DoString("return require('Logic.DemoActors').WalkTo(0, -1)"));
        // Compared with the count taken before the walk, so stops counted earlier in this test
        // cannot end the wait.
        rig.RunUntil(() => Convert.ToInt32(rig.Module("Logic.DemoActors", "stops")) > stops, "the walk back");
        (SceneObject, Vector3)? seen = null;
        // Ends at the first round that finds a bot in view and gives up after 40, which is 10 s of
        // world time; the null check after the loop then fails the test.
        for (var i = 0; i < 40 && seen is null; i++)
        {
            // The bots walk about near the view's bottom edge; each step waits for its update to arrive.
            var updates = Convert.ToInt32(rig.Global("Network.updates"));
            rig.Game.Server.Tick(0.25);
            rig.RunUntil(() => Convert.ToInt32(rig.Global("Network.updates")) > updates, "the world update");
            rig.Host.Step(8, DemoRig.FrameTime);
            // The cast to a nullable tuple is what lets FirstOrDefault give null when no bot is in
            // view. Without it the default would be a tuple holding a null object, the loop would
            // end after one round and the test would go on without a bot. The point is taken 1 m
            // above the feet and must lie clear of the view's edges.
            seen = new[] { "Wren", "Tamsin", "Odric" }.Select(n => SceneObject.Find(n)!)
                .Select(b => ((SceneObject, Vector3)?)(b, MainCamera.camera!.WorldToScreenPoint(b.Transform.Position + new Vector3(0, 1, 0))))
                .FirstOrDefault(b => b!.Value.Item2.X is > 50 and < 1230 && b.Value.Item2.Y is > 50 and < 670);
        }

        Assert.NotNull(seen);
        var (bot, at) = seen.Value;
        // No frame runs between the projection and this touch, so the point still lies on the bot.
        // Press and release each get frames of their own, so that the game sees both.
        rig.Device.TouchDown(4, new Vector2(at.X, at.Y));
        rig.Host.Step(2, DemoRig.FrameTime);
        rig.Device.TouchUp(4);
        rig.Host.Step(2, DemoRig.FrameTime);

        // Both ids become doubles because a script number may arrive as another numeric type, and
        // boxed values of different types would not compare equal.
        Assert.Equal(Convert.ToDouble(bot.GetComponent<MoveCtrl>()!.objId), Convert.ToDouble(rig.Module("Logic.DemoActors", "selected")));
        Assert.True(rig.Log.Contains(LogLevel.Info, $"[actor] selected {bot.Name}"));
        Assert.NotNull(bot.GetComponent<HeadBarCtrl>()!.ui);

        // The tap on the bot started a chase; the player gives it up and stands, so the camera holds still.
        rig.Scripts!.DoString("require('Logic.DemoFight').Stop()");
        rig.Host.Step(3, DemoRig.FrameTime);

        // A tap on the ground walks the player there.
        var ground = player.Transform.Position + new Vector3(0, 0, -3);
        // Projected only after the chase has ended and a few frames have passed; a camera still
        // moving would put the tap on other ground than the log line below names, to one decimal.
        var onScreen = MainCamera.camera!.WorldToScreenPoint(ground);
        rig.Device.TouchDown(4, new Vector2(onScreen.X, onScreen.Y));
        rig.Host.Step(2, DemoRig.FrameTime);
        rig.Device.TouchUp(4);
        rig.Host.Step(2, DemoRig.FrameTime);
        Assert.True(rig.Log.Contains(LogLevel.Info, $"[move] Alda walks to {ground.X:0.0},{ground.Z:0.0}"), string.Join(" / ", rig.Log.Entries.TakeLast(5).Select(e => e.Message)));
        Assert.Empty(rig.Log.Errors);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Town_music_follows_the_stored_music_switch(int stored, bool plays)
    {
        // Stored before Boot, so that the switch is already there when the scripts start the
        // town's music.
        StoredSettings.SetInt(SoundManager.BackSoundKey, stored);
        rig.Boot();
        rig.RunUntil(() => GameManager.initialize, "the scripts to start");

        var music = rig.Sound.bgmAudio!;
        Assert.Equal(plays, music.IsPlaying);
        Assert.Equal(plays, rig.Audio.Playing.Any(v => v.Clip.Name == "Town" && v.Loop));
        // With the switch off the source must have no clip at all, which tells music that was
        // never started from music that was started and then stopped or muted.
        Assert.Equal(plays ? "Town" : null, music.Clip?.Name);
    }

    [Fact]
    public void The_login_screen_takes_a_typed_vietnamese_name_refuses_a_closed_server_and_shows_item_icons()
    {
        rig.Boot();
        rig.RunUntil(() => rig.LoginScreen is not null, "the login screen");
        var login = rig.LoginScreen!;
        var name = login.GetChild<UiTextInput>("name")!;
        var servers = login.GetChild<UiList>("servers")!;

        // Icons from the item bundles at once, and one from the update server's web folder a few frames later.
        var slots = login.GetChild<UiList>("items")!;
        Assert.Equal(4, slots.NumItems);
        var icons = Enumerable.Range(0, 4).Select(i => ((UiComponent)slots.GetChildAt(i)!).GetChild<UiLoader>("icon")!).ToArray();
        // Only the fourth icon is waited for, since it comes over HTTP; the width check below
        // covers all four.
        rig.RunUntil(() => icons[3].Texture is not null, "the web icon");
        Assert.All(icons, icon => Assert.Equal(32, icon.Texture!.Width));
        Assert.Equal(content.Server.WebUrl + "icons/gem.png", icons[3].Url);

        // The figure beside the card is drawn inside the UI with its own materials.
        var hero = login.GetChild<ModelPanelExtension3>("hero")!;
        Assert.NotNull(hero.go);
        Assert.NotEmpty(hero.wrapper!.Renderers);

        rig.Tap(name);
        // Ctrl+A selects what the field already holds, so the typed name replaces it. The frame
        // before typing lets the selection happen first; otherwise the name could be added to the
        // old text.
        rig.Device.SetKey(KeyCode.LeftControl, true);
        rig.Device.SetKey(KeyCode.A, true);
        rig.Host.Step();
        rig.Device.SetKey(KeyCode.A, false);
        rig.Device.SetKey(KeyCode.LeftControl, false);
        rig.Device.Type("  Bảo Ngọc ");
        rig.Host.Step();
        Assert.Equal("  Bảo Ngọc ", name.Text);

        rig.Tap(servers.GetChildAt(1)!);
        rig.Tap(login.GetChild("enter")!);
        Assert.Equal("Máy chủ này đang bảo trì, hãy chọn máy chủ khác.", login.GetChild<UiTextField>("status")!.Text);
        // Choosing the closed server must not start a connection, so the state is still offline,
        // and the login screen stays usable for the second choice.
        Assert.Equal("offline", rig.Global("Network.state"));

        rig.Tap(servers.GetChildAt(0)!);
        rig.Tap(login.GetChild("enter")!);
        // The name and server were entered by hand above, so the rig is told not to log in itself.
        // The field kept the spaces round the name, but the name sent and stored must come without
        // them.
        rig.RunUntilInWorld(login: false);
        Assert.True(rig.Log.Contains(LogLevel.Info, "[net] logged in as Bảo Ngọc"));
        Assert.Equal("Bảo Ngọc", StoredSettings.GetString("Tarnveil_LoginName"));
        Assert.True(login.IsDisposed);
        Assert.Null(rig.LoginScreen);
    }

    [Fact]
    public void In_town_the_tool_bar_opens_a_character_window_that_turns_the_figure_and_settings_with_switches_and_a_stepper()
    {
        rig.Boot();
        rig.RunUntilInWorld();
        rig.RunUntil(() => rig.Module("Logic.DemoTools", "bar") is not null, "the tool bar");
        var bar = Assert.IsAssignableFrom<UiComponent>(rig.Module("Logic.DemoTools", "bar"));

        rig.Tap(bar.GetChild("charBtn")!);
        var character = Assert.IsType<UiWindow>(rig.Module("Logic.DemoTools", "character"));
        var panel = character.ContentPane!.GetChild<ModelPanelExtension2>("model")!;
        Assert.NotNull(panel.go!.GetComponentInChildren<SkinnedMeshRenderer>());
        Assert.Equal(600, panel.rt!.Width);
        Assert.Equal(30, panel.go.Layer);
        var at = panel.LocalToGlobal(new Vector2(200, 200));
        // The three events share touch id 3, which makes them one drag, and a frame follows each
        // so that the panel handles begin, move and end in turn.
        rig.Ui.Input.Post(new TouchEvent(Tarnveil.UI.TouchPhase.Begin, 3, at));
        rig.Host.Step();
        rig.Ui.Input.Post(new TouchEvent(Tarnveil.UI.TouchPhase.Move, 3, at + new Vector2(45, 0)));
        rig.Host.Step();
        rig.Ui.Input.Post(new TouchEvent(Tarnveil.UI.TouchPhase.End, 3, at + new Vector2(45, 0)));
        rig.Host.Step();
        // A drag of 45 to the right gives a turn of -45: one unit of turn for each unit dragged,
        // with the sign reversed.
        Assert.Equal(-45d, Convert.ToDouble(rig.Module("Logic.DemoTools", "turned")));
        rig.Tap(character.ContentPane.GetChild("closeBtn")!);
        rig.Host.Step(10, DemoRig.FrameTime);
        Assert.True(panel.IsDisposed);

        rig.Tap(bar.GetChild("setBtn")!);
        var settings = Assert.IsType<UiWindow>(rig.Module("Logic.DemoTools", "settings")).ContentPane!;
        var music = settings.GetChild<UiButton>("music")!;
        Assert.True(music.Selected);
        rig.Tap(music);
        // The fallback is 1, so a tap that stored nothing would read as 1 and fail; 0 can only
        // come from a written value. The potion count below uses a fallback of 0 in the same way.
        Assert.Equal(0, StoredSettings.GetInt(SoundManager.BackSoundKey, 1));
        Assert.False(rig.Sound.bgmAudio!.IsPlaying);

        var count = settings.GetChild<StepNumberExtension>("count")!;
        Assert.Equal(5, count.value);
        rig.Tap(count.GetChild("plus")!);
        Assert.Equal(6, StoredSettings.GetInt("Tarnveil_Potions", 0));
        Assert.Equal("6", count.GetChild<UiTextField>("value")!.Text);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_refused_connection_offers_a_retry_that_clicks_and_reconnects()
    {
        using var refusing = new Network.RefusingPort();
        // Replaces the port the rig's game server had set, and must come before the login, which
        // is when the scripts try to connect.
        AppConst.SocketPort = refusing.Port;
        rig.Boot();
        rig.Login();
        rig.RunUntil(() => rig.Dialogs.Any(d => d.title == "Nhắc nhở"), "the retry dialog");
        var retry = rig.Dialogs.Single(d => d.title == "Nhắc nhở");
        Assert.Equal(("Không kết nối được máy chủ.", "Thử lại", "Thoát"), (retry.infoStr, retry.okName, retry.cancnelName));
        Assert.Equal("offline", rig.Global("Network.state"));

        // The server is back: the retry button connects again.
        rig.Game.PointShellAtIt();
        // The dialog is listed before its content is there, so the button has to be waited for
        // before it can be tapped.
        rig.RunUntil(() => retry.ContentPane?.GetChild("okBtn") is not null, "the dialog's content");
        rig.Tap(retry.ContentPane!.GetChild("okBtn")!);
        // Checked before the wait for the world, because the click plays once and could be over by
        // the time the player is in.
        rig.RunUntil(() => rig.Audio.Playing.Any(v => v.Clip.Name == "Click" && !v.Loop), "the click sound");
        rig.RunUntilInWorld(login: false);

        Assert.True(retry.IsDisposed);
        Assert.DoesNotContain(rig.Dialogs, d => d.title == "Nhắc nhở");
    }

    /// <summary>
    /// Script tables count from 1, so entries 1 to Length are read into a list that starts at 0:
    /// the first report becomes progress[0].
    /// </summary>
    private List<double> Progress()
    {
        var list = (ScriptTable)rig.Module("Logic.DemoScene", "progress")!;
        return [.. Enumerable.Range(1, list.Length).Select(i => Convert.ToDouble(list[i]))];
    }

    [Fact]
    public void Server_addresses_from_the_command_line_win_over_the_build_configuration_and_the_scripts()
    {
        // Both the build configuration and the scripts' own default point at ports where nothing listens.
        using var refusing = new Network.RefusingPort();
        var dead = "http://127.0.0.1:" + refusing.Port;
        var config = File.ReadAllText(Path.Combine(BootContent.ContentRoot, "resources", "plantformConfig.json")).Replace("http://127.0.0.1:18080", dead, StringComparison.Ordinal);
        // Put in place before Boot reads the configuration. From here on the update addresses in
        // it lead to a port that refuses connections, so a boot that used them could not fetch its
        // versions.
        BuildConfig.LoadText = _ => config;
        AppConst.SocketAddress = string.Empty;
        // Clears the address the rig had set for its game server; left in place, it would let the
        // scripts connect even if the overrides were ignored.
        AppConst.SocketPort = 0;
        LaunchOverrides.Use(content.Server.UpdateUrl, content.Server.VersionUrl, "127.0.0.1", rig.Game.Port);

        rig.Boot();
        rig.RunUntilInWorld();
        Assert.Equal((content.Server.UpdateUrl, content.Server.VersionUrl), (AppConst.updateUrl, AppConst.versionUrl));
        Assert.Equal(("127.0.0.1", rig.Game.Port), (AppConst.SocketAddress, AppConst.SocketPort));
        Assert.True(rig.Log.Contains(LogLevel.Info, "[boot] Network.Start: game server 127.0.0.1:" + rig.Game.Port));
        // Exactly one such line means the update was found once. The number of bytes is left open
        // because it changes with the content, while the version and the three files are fixed.
        Assert.Single(rig.Log.Entries, e => e.Message.StartsWith("version 2 found: 3 files, ", StringComparison.Ordinal) && e.Message.EndsWith(" bytes to download", StringComparison.Ordinal));
        Assert.True(rig.Log.Contains(LogLevel.Info, "version 2 downloaded: 3 files"));
        // The refusing address may not turn up in any message, so even a failed first try that was
        // logged with its address before the override took over would be caught.
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains(dead, StringComparison.Ordinal));
    }

}
