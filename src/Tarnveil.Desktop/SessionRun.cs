using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>--record and --replay for one run of the executable.</summary>
public sealed class SessionRun : IDisposable
{
    private readonly DesktopOptions options;
    private readonly SessionReplayer? replayer;
    private SessionRecorder? recorder;
    private EngineHost? host;
    private bool ended;

    private SessionRun(DesktopOptions options, SessionReplayer? replayer)
    {
        this.options = options;
        this.replayer = replayer;
        if (replayer is not null)
        {
            ReplayTime = new ManualTimeSource();
            var end = replayer.Summary.LastFrame;
            LastFrame = options.UntilFrame > 0 ? Math.Min(options.UntilFrame, end) : end;
        }
    }

    /// <summary>The manual clock a replay runs on; null when not replaying.</summary>
    public ManualTimeSource? ReplayTime { get; }

    public bool Replaying => replayer is not null;

    /// <summary>The replay's last frame.</summary>
    public int LastFrame { get; }

    /// <summary>Checks the options' recording before anything starts; null and a reason when it is refused.</summary>
    public static SessionRun? Create(DesktopOptions options, out string error)
    {
        error = string.Empty;
        if (options.ReplayFile is not { } file)
        {
            return new SessionRun(options, null);
        }

        var replayer = SessionReplayer.Open(file, ResourceVersion(), options.Force, out error);
        if (replayer is null)
        {
            error = $"--replay {file}: {error}";
            return null;
        }

        var s = replayer.Summary;
        Log.Info($"replay: {file}, recorded {s.Header.RecordedUtc:u} by client {s.Header.ClientVersion}: frames {s.FirstFrame}-{s.LastFrame}, {s.SocketEvents} socket events, scripts started on frame {s.ScriptStartFrame?.ToString() ?? "(never)"}");

        // No server: the resources on disk are what the session ran with.
        AppConst.UpdateMode = false;
        return new SessionRun(options, replayer);
    }

    /// <summary>The packaged resources' version (the header's resource version).</summary>
    public static string ResourceVersion() =>
        BuiltinResources.Exists(GameManager.AppVersionKey) ? (BuiltinResources.LoadText(GameManager.AppVersionKey) ?? string.Empty).Trim() : string.Empty;

    /// <summary>Starts recording or hooks the replay in; call after the input step is attached.</summary>
    public bool Attach(EngineHost engine, out string error)
    {
        error = string.Empty;
        host = engine;
        if (replayer is not null)
        {
            replayer.Install();
        }
        else if (options.RecordFile is { } file)
        {
            recorder = SessionRecorder.Start(engine, file, ResourceVersion(), out error);
            if (recorder is null)
            {
                return false;
            }

            Log.Info($"recording the session to {Path.GetFullPath(file)}");
        }

        return true;
    }

    /// <summary>Before each frame: a replay's next recorded frame and its time; false once the replay is over.</summary>
    public bool BeforeFrame()
    {
        if (replayer is null)
        {
            return true;
        }

        if (host!.Clock.FrameCount >= LastFrame || !replayer.NextFrame(out var realtime))
        {
            return false;
        }

        if (replayer.Frame != host.Clock.FrameCount + 1)
        {
            Log.Warning($"replay: recorded frame {replayer.Frame} plays as frame {host.Clock.FrameCount + 1}");
        }

        ReplayTime!.Set(Math.Max(ReplayTime.Now, realtime));
        return true;
    }

    public void Dispose() => End();

    /// <summary>Ends the recording or the replay (a replay prints its world checksum); later calls do nothing.</summary>
    public void End()
    {
        if (ended)
        {
            return;
        }

        ended = true;
        if (replayer is not null && host is not null)
        {
            Console.WriteLine(replayer.Divergence is { } where
                ? $"replay diverged from the recording at {where}"
                : $"replay: the scripts sent the same {replayer.MatchedSends} messages as the recorded client");
            Console.WriteLine($"replay ended at frame {host.Clock.FrameCount}: world checksum {WorldChecksum.Compute(host)}");
        }

        if (recorder is not null && host is not null)
        {
            Log.Info($"session recorded to {recorder.Path}: {host.Clock.FrameCount} frames");
        }

        recorder?.Dispose();
        replayer?.Dispose();
    }
}
