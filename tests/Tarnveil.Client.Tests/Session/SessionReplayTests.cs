/*
 * Records one headless demo session to a temporary file, then replays that file in two fresh rigs
 * and compares the frame count, socket events, world checksum and town log line. Observe turns
 * each socket event into a string, so recording and replay can be compared as plain lists. In both
 * passes the recorder or replayer is in place before Observe hooks in, and the hook before Boot,
 * so that events raised while booting are caught too.
 */
using Tarnveil.Client.Tests.Demo;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Session;

/// <summary>A headless demo session recorded against the real servers, then replayed without them.</summary>
public sealed class SessionReplayTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly string file = Path.Combine(Directory.CreateTempSubdirectory("tv-session-").FullName, "demo.rec");

    public void Dispose()
    {
        LaunchOverrides.Clear();
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    /// <summary>Every socket event the scripts get, with the frame it reached them on.</summary>
    private static List<string> Observe(EngineHost host)
    {
        var seen = new List<string>();
        var before = SessionHooks.SocketEventDispatching;
        // The hook is static, so the handler already there is kept and run first. An entry joins
        // frame, code and the bytes from the buffer's position on: frame 12, code 101 and bytes 01
        // FF give "12:101:01FF".
        SessionHooks.SocketEventDispatching = (code, buffer) =>
        {
            before?.Invoke(code, buffer);
            seen.Add($"{host.Clock.FrameCount}:{code}:{Convert.ToHexString(buffer.ToBytes().AsSpan(buffer.Position))}");
        };
        return seen;
    }

    [Fact]
    public void A_recorded_demo_session_replays_the_same_events_and_world_twice_in_a_row()
    {
        List<string> recorded;
        string world;
        int frames;
        string townLine;
        // The results are copied to outer locals because the rig and recorder are disposed at the
        // end of this block, before the file is opened for replay.
        using (var rig = new DemoRig(content))
        {
            using var recorder = SessionRecorder.Start(rig.Host, file, "demo", out var error, seed: 1234);
            Assert.True(recorder is not null, error);
            recorded = Observe(rig.Host);
            rig.Boot();
            rig.RunUntilInWorld();
            for (var tick = 1; tick <= 4; tick++)
            {
                // The server is ticked by hand and the next tick waits until the scripts have
                // counted this update.
                rig.Game.Server.Tick(0.2);
                rig.RunUntil(() => Convert.ToInt32(rig.Global("Network.updates")) >= tick, $"world update {tick}");
            }

            rig.RunUntil(() => Equals(rig.Module("Logic.DemoScene", "current"), "town"), "the town");
            rig.Host.Step(20, DemoRig.FrameTime);
            world = WorldChecksum.Compute(rig.Host);
            frames = rig.Host.Clock.FrameCount;
            townLine = rig.Log.Entries.Single(e => e.Message.Contains("arrived in town")).Message;
        }

        Assert.Contains(recorded, e => e.Contains($":{Protocal.Connect}:"));
        for (var run = 1; run <= 2; run++)
        {
            using var rig = new DemoRig(content);
            using var replayer = SessionReplayer.Open(file, "demo", force: false, out var error);
            Assert.True(replayer is not null, error);
            AppConst.UpdateMode = false;
            replayer.Install();
            var replayed = Observe(rig.Host);
            rig.Boot();
            var time = (ManualTimeSource)rig.Host.TimeSource;
            while (replayer.NextFrame(out var t))
            {
                // Each frame gets its recorded time before it runs; the server is not ticked here.
                time.Set(t);
                rig.Host.RunFrame();
            }

            Assert.Equal(frames, rig.Host.Clock.FrameCount);
            Assert.Equal(recorded, replayed);
            Assert.Equal(world, WorldChecksum.Compute(rig.Host));
            Assert.Equal(townLine, rig.Log.Entries.Single(e => e.Message.Contains("arrived in town")).Message);
            Assert.Equal(0, rig.Game.Server.SessionCount);
            Assert.Null(replayer.Divergence);
            Assert.True(replayer.MatchedSends > 0, "the scripts sent nothing");
        }
    }
}
