/*
 * Runs the automatic player journey through the whole demo and checks where it ends: once in
 * success, and three times with a server failing at a different moment. Start boots the rig and
 * waits for the login screen, then Play ticks the journey once a frame and steps the game server
 * beside it. The serverUp field is shared between the tests and Play: a test that stops the game
 * server must clear it, so that Play no longer ticks that server. Failing journeys are recognised
 * by the step number and name in their failure text.
 */
using Tarnveil.Client.Tests.Chat;
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Demo;

/// <summary>
/// The self-playing journey through the demo, headless on the manual clock against the real
/// content, the dev HTTP server and a game server whose world steps every sixth frame.
/// </summary>
public sealed class PlayerJourneyTests : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly DemoRig rig;
    /// <summary>
    /// Cleared together with rig.Game.Stop(); Play reads it before each server tick.
    /// </summary>
    private bool serverUp = true;

    public PlayerJourneyTests(DemoContentFixture content)
    {
        rig = new DemoRig(content);

        // The log console's immediate GUI, laid out from the engine's pointer each frame as the window does.
        var gui = new ImmediateGui(FixedFontMetrics.Instance);
        rig.Host.AddFrameHook(FramePhase.Render, () => GuiLayer.Run(gui, GuiLayer.PointerFromInput()));
        // AudioCapture is static, so it is reset before it is attached to this rig's host, and
        // again in Dispose.
        AudioCapture.Reset();
        AudioCapture.Attach(rig.Host);
        // The fake microphone plays 40,000 samples of a sawtooth that repeats every 80 samples. It
        // climbs from -16000 to 79 * 400 - 16000 = 15600, so each value fits a short.
        AudioCapture.Devices = new WavCaptureDevices(VoiceRig.Pcm16([.. Enumerable.Range(0, 40000).Select(i => (short)((i % 80) * 400 - 16000))]), "voice.wav");
    }

    public void Dispose()
    {
        // Overrides are static too; without this the dead upload address of the voice test would
        // carry over into later tests.
        LaunchOverrides.Clear();
        AudioCapture.Reset();
        rig.Dispose();
    }

    // The boot's downloads take the time they take; the journey starts at the login screen.
    private PlayerJourney Start(int budget)
    {
        rig.Boot();
        rig.RunUntil(() => rig.LoginScreen is not null, "the login screen");
        return new PlayerJourney { StepBudget = budget };
    }

    /// <summary>
    /// Runs the journey to its end, failed or not; the caller asserts the outcome. The optional
    /// eachFrame action runs after the journey's tick and before the server's, so a server stopped
    /// there is not ticked again in the same frame.
    /// </summary>
    private void Play(PlayerJourney journey, Action? eachFrame = null)
    {
        var frame = 0;
        Update.Frames.RunUntil(
            rig.Host,
            () =>
            {
                // The wait's condition doubles as the frame callback, so the work of a frame is
                // done here before the result is returned.
                journey.Tick();
                eachFrame?.Invoke();
                // True on frames 0, 6, 12 and so on. Six frames of 1/30 s make the 0.2 s handed to
                // the server, which keeps its world in step with the client's clock.
                if (frame++ % 6 == 0 && serverUp)
                {
                    rig.Game.Server.Tick(0.2);
                }

                return journey.Finished;
            },
            "the journey",
            DemoRig.FrameTime,
            () => $"at \"{journey.Step}\"; log: " + string.Join(" / ", rig.Log.Entries.TakeLast(8).Select(e => e.Message)));
    }

    [Fact]
    public void The_journey_logs_in_talks_crosses_to_the_field_wins_a_fight_chats_switches_music_off_and_opens_the_console()
    {
        // Loopback answers (chat, the voice upload) come in wall time while frames run flat out: a wide budget.
        using var journey = Start(20_000);
        var shown = new List<string>();
        journey.StepShown = (n, step) => shown.Add($"{n} {step}");
        Play(journey);

        // On failure the message lists the last 60 log lines without the network and chat chatter,
        // which would crowd out the useful ones.
        Assert.True(journey.Succeeded, journey.Failure + "\n" + string.Join("\n", rig.Log.Entries.Where(e => !e.Message.StartsWith("[net]", StringComparison.Ordinal) && !e.Message.StartsWith("[chat]", StringComparison.Ordinal)).TakeLast(60).Select(e => e.Message)));
        Assert.Equal(0, journey.ExitCode);
        // The numbers shown start at 1, and each step must be shown once and in order.
        Assert.Equal(PlayerJourney.Steps.Select((s, i) => $"{i + 1} {s}"), shown);

        // What the player did stayed done in the game.
        Assert.True(rig.Log.Contains(LogLevel.Info, "[net] logged in as " + PlayerJourney.DefaultName));
        Assert.Equal("field", rig.Module("Logic.DemoScene", "current"));
        Assert.True(Convert.ToInt32(rig.Module("Logic.DemoFight", "kills")) >= 1);
        Assert.True(Convert.ToInt32(rig.Module("Logic.DemoFight", "numbers")) >= 1);
        Assert.True(Convert.ToInt32(rig.Module("Logic.DemoFight", "sparks")) >= 1);
        Assert.True(Convert.ToInt32(rig.Module("Logic.DemoFight", "slides")) >= 1);
        Assert.Equal(1, Convert.ToInt32(rig.Module("Logic.DemoCamera", "shots")));
        Assert.Equal(1, Convert.ToInt32(rig.Module("Logic.DemoPortal", "passes")));
        // The fallback is 1, so a setting that was never written fails here instead of passing for
        // "off".
        Assert.Equal(0, StoredSettings.GetInt(SoundManager.BackSoundKey, 1));
        Assert.False(rig.Sound.bgmAudio!.IsPlaying);
        Assert.True(SceneObject.Find("GameManager")!.GetComponent<MyDebugger>()!.Expanded);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_journey_against_a_server_that_is_gone_names_the_step_it_stopped_at()
    {
        // A small budget is enough, since the step that waits for the world cannot succeed.
        using var journey = Start(300);
        rig.Game.Stop();
        serverUp = false;
        Play(journey);

        Assert.False(journey.Succeeded);
        Assert.Equal(1, journey.ExitCode);
        // Typing the name needs no server, so that step still passes and the second one fails.
        Assert.Equal(["type a name at the login"], journey.Passed);
        Assert.StartsWith("journey failed at step 2 \"enter the world\": no player in the town", journey.Failure);
        rig.RunUntil(() => rig.Dialogs.Any(d => d.title == "Nhắc nhở"), "the retry dialog");
    }

    [Fact]
    public void A_server_that_drops_the_connection_mid_fight_brings_the_retry_dialog_and_the_journey_names_the_fight()
    {
        using var journey = Start(20_000);
        Play(journey, () =>
        {
            // The step name stays the same for many frames; the serverUp test makes the stop
            // happen once.
            if (serverUp && journey.Step == "fight the bot until it dies")
            {
                rig.Game.Stop();
                serverUp = false;
            }
        });

        Assert.False(journey.Succeeded);
        Assert.StartsWith("journey failed at step 6 \"fight the bot until it dies\": no bot falling to the player", journey.Failure);
        rig.RunUntil(() => rig.Dialogs.Any(d => d.title == "Nhắc nhở" && d.infoStr == "Mất kết nối với máy chủ."), "the retry dialog");
        Assert.Equal("offline", rig.Global("Network.state"));
        // The fight must let go of its target when the connection drops.
        Assert.Null(rig.Module("Logic.DemoFight", "target"));
    }

    [Fact]
    public void A_voice_server_that_is_down_fails_quietly_and_the_journey_names_the_voice_message()
    {
        // Set before the boot, to a loopback port where no server is expected to answer.
        LaunchOverrides.UseUploadUrl("http://127.0.0.1:1/upload.php");
        // The game gives an unanswered upload a second of the wall clock here; the journey waits for its word
        // (a budget far beyond that second, as frames run flat out).
        using var journey = Start(2_000_000);
        // Needs running scripts, so it comes after Start and before the journey reaches the voice
        // step.
        rig.Scripts!.DoString("require('Logic.DemoChat').UploadWaitSeconds = 1", "test");
        Play(journey);

        Assert.False(journey.Succeeded);
        Assert.Equal("journey failed at step 8 \"send a voice message\": the game says the voice message was not sent (the voice server did not answer)", journey.Failure);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("voice upload to http://127.0.0.1:1/upload.php failed", StringComparison.Ordinal));
        Assert.Contains(ChatManager.system_messages, m => m.msg == "Gửi tin nhắn thoại không thành công.");
        Assert.Equal(1, Convert.ToInt32(rig.Module("Logic.DemoChat", "voicesFailed")));
        Assert.Equal("world", rig.Global("Network.state"));
        // Apart from "[crash]" lines, the journey's own failure is the one error allowed: the
        // failed upload itself is logged as a warning.
        Assert.Equal(new[] { journey.Failure }, rig.Log.Errors.Select(e => e.Message).Where(m => !m.StartsWith("[crash]", StringComparison.Ordinal)));
    }
}
