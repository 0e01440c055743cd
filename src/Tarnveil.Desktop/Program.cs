/*
 * Turns the command line into one run of the engine and returns the process exit code. Main
 * settles process-wide state first (log channels, server overrides, data folder, crash handler),
 * then enters a headless loop on a null graphics device or a windowed loop. Both build in the same
 * order: session, host, pipeline, session hook-up, fonts and UI, microphone, content, then frames.
 * Both leave through session.End and Finish, and the journey gets the resulting exit code last.
 */
using Tarnveil.Backend.Raylib;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Tarnveil.Desktop: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            // Exit code 2 marks a start that was refused (bad options, no scripts, a rejected
            // session); 1 is kept for an exception that reaches the catch below.
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        Log.ConsoleChannels = options.LogChannels;
        LaunchOverrides.Use(options.UpdateUrl, options.VersionUrl, options.GameHost, options.GamePort);
        LaunchOverrides.UseUploadUrl(options.UploadUrl);
        if (LaunchOverrides.Describe() is { Length: > 0 } overrides)
        {
            Log.Info("servers from the command line: " + overrides);
        }

        if (options.Dev)
        {
            // A folder named with --scripts wins; the search runs only without one.
            var scripts = options.ScriptFolder ?? DevScripts.FindCheckoutScripts();
            if (scripts is null)
            {
                Console.Error.WriteLine("Tarnveil.Desktop: --dev found no content/lua in the current folder or above the executable; name the folder with --scripts DIR");
                return 2;
            }

            // Made absolute so that a later change of the current directory cannot redirect it.
            LaunchOverrides.DevScriptFolder = Path.GetFullPath(scripts);
            Log.Info($"development mode: scripts from {LaunchOverrides.DevScriptFolder}, reloaded when they change");
        }

        // Has to come before the folder check, which reads PersistentPath.
        if (options.DataDir is not null)
        {
            Application.PersistentPath = options.DataDir;
        }

        // The shell keeps every file it fetches there: a folder it cannot use stops the start, named.
        var dataProblem = options.Standalone ? null : DataFolderCheck.Problem(Application.PersistentPath);
        // Headless, a bad folder ends the run here. With a window the run goes on, so that
        // RunWindowed can show the problem on screen and then quit with the same code. Standalone
        // runs skip the check and keep the path as given.
        if (dataProblem is not null)
        {
            Console.Error.WriteLine($"Tarnveil.Desktop: {dataProblem}");
            if (options.Headless)
            {
                return DataFolderCheck.FailedExitCode;
            }
        }
        else if (!options.Standalone)
        {
            Application.PersistentPath = Path.GetFullPath(Application.PersistentPath);
        }

        // Failures nobody catches leave a report from here on, before the set-up runs.
        CrashReport.EnableExceptionHandler();
        if (!options.Standalone)
        {
            PlatformSides.Install(options.PlatformSide);
        }

        MyDebugger.OpenAtStart = options.ConsolePage;

        try
        {
            return options.Headless ? RunHeadless(options) : RunWindowed(options, dataProblem);
        }
        catch (Exception ex)
        {
            // The run method's using variables are already disposed when this executes, so the
            // report cannot count on a live host or window.
            CrashReport.ReportException("Tarnveil.Desktop", ex);
            return 1;
        }
    }

    private static int RunHeadless(DesktopOptions options)
    {
        var device = new NullGraphicsDevice(options.Width, options.Height);
        Graphics.Device = device;
        // No window reports a size here, so the requested one is announced by hand before UiRoot
        // reads Screen.
        Screen.NotifySizeChanged(options.Width, options.Height);
        if (options.ScreenshotPath is not null)
        {
            Log.Warning("--screenshot needs a window; ignored with --headless");
        }

        using var session = SessionRun.Create(options, out var sessionError);
        if (session is null)
        {
            Console.Error.WriteLine($"Tarnveil.Desktop: {sessionError}");
            return 2;
        }

        // A replay brings its own clock; otherwise real time drives the host.
        using var host = new EngineHost(session.ReplayTime ?? (ITimeSource)new SystemTimeSource());
        using var pipeline = Attach(host);
        if (!session.Attach(host, out sessionError))
        {
            Console.Error.WriteLine($"Tarnveil.Desktop: {sessionError}");
            return 2;
        }

        using var fonts = new FontSystem();
        using var ui = new UiBridge(host, pipeline, fonts, new NullUiRenderer());
        using var gui = new GuiLayerDriver(pipeline, fonts, new NullUiRenderer());
        UseMicrophone(options, windowed: false);
        StartContent(options, fonts);
        using var journey = JourneyRun.Create(options, windowed: false);
        var stats = new FrameStatistics();
        var clipboard = new ClipboardDrill(options.ClipboardText);
        // Without --frames, a journey runs until it finishes and a plain run stops after 60
        // frames, about two seconds at the pace below.
        var frames = options.Frames > 0 ? options.Frames : journey.Active ? int.MaxValue : 60;

        // Paced like a window at 30 frames a second, so downloads and the socket get real time to answer.
        var pacer = new FramePacer(host.Clock);
        host.Clock.TargetFrameRate = 30;
        // A replay ignores the frame limit. BeforeFrame stays last because it consumes a recorded
        // frame, which must happen only when the loop body is going to play it.
        while ((session.Replaying || stats.Frames < frames) && !journey.Finished && !Application.IsQuitting && session.BeforeFrame())
        {
            host.RunFrame();
            stats.FrameDone();
            CrashDrill.Tick(options.Crash);
            clipboard.Tick();
            journey.Tick();
            // A replay takes its time from the recording, so it need not wait for the real clock.
            if (!session.Replaying)
            {
                pacer.Wait();
            }
        }

        // Called by hand while the host still exists: the session was declared first, so it is
        // disposed last, yet End reads the host's clock and world. It also precedes Finish, so the
        // checksum is taken before the quit handlers run. The later Dispose does nothing.
        session.End();
        return journey.Finish(Finish(stats, pipeline));
    }

    /// <summary>
    /// Seconds per frame under the fixed clock, matching the target rate of 30: 30 frames advance
    /// it by one second.
    /// </summary>
    private const double FixedStep = 1.0 / 30;

    private static int RunWindowed(DesktopOptions options, string? dataProblem)
    {
        using var session = SessionRun.Create(options, out var sessionError);
        if (session is null)
        {
            Console.Error.WriteLine($"Tarnveil.Desktop: {sessionError}");
            return 2;
        }

        using var backend = RaylibBackend.Start(options.Width, options.Height, "Tarnveil");
        // Stays null during a replay, whose recorded times take precedence over the fixed step.
        var fixedTime = session.ReplayTime is null && options.FixedStep ? new ManualTimeSource() : null;
        using var host = new EngineHost(session.ReplayTime ?? fixedTime ?? (ITimeSource)new SystemTimeSource());
        using var pipeline = Attach(host);
        if (!session.Attach(host, out sessionError))
        {
            Console.Error.WriteLine($"Tarnveil.Desktop: {sessionError}");
            return 2;
        }

        using var fonts = new FontSystem();
        // Declared before the two users that share it, so it is disposed after them.
        using var uiRenderer = new UiDrawListRenderer(backend.Graphics, fonts);
        using var ui = new UiBridge(host, pipeline, fonts, uiRenderer);
        using var gui = new GuiLayerDriver(pipeline, fonts, uiRenderer);
        UseMicrophone(options, windowed: true);
        if (dataProblem is null)
        {
            StartContent(options, fonts);
        }
        else
        {
            // StartContent, which otherwise creates the root, is skipped on this path.
            _ = new UiRoot(fonts, Screen.Width, Screen.Height);
            DataFolderCheck.ShowProblem(dataProblem);
        }

        using var journey = JourneyRun.Create(options, windowed: true);
        pipeline.BeforePresent.Add(journey.BeforePresent);
        var stats = new FrameStatistics();
        var clipboard = new ClipboardDrill(options.ClipboardText);
        var pacer = new FramePacer(host.Clock);
        host.Clock.TargetFrameRate = 30;
        var drill = options.InputSteps is { } steps ? InputDrill.Install(steps, options.InputAfter) : null;
        if (drill is not null)
        {
            pipeline.BeforePresent.Add(() =>
            {
                if (drill.TakeShot() is { } path && ScreenshotWriter.SavePng(path))
                {
                    Log.Info($"Screenshot written to {Path.GetFullPath(path)}");
                }
            });
        }

        // A replay with no frame chosen takes its picture on the last frame it will play.
        var shotFrame = session.Replaying && options.ScreenshotFrame == 0 ? session.LastFrame : options.ScreenshotFrame;
        if (options.ScreenshotPath is { } shot)
        {
            pipeline.BeforePresent.Add(() =>
            {
                // This runs inside RunFrame, before FrameDone counts the frame, hence the + 1: the
                // first frame is presented while Frames is still 0.
                if (stats.Frames + 1 == shotFrame && ScreenshotWriter.SavePng(shot))
                {
                    Log.Info($"Screenshot written to {Path.GetFullPath(shot)}");
                }
            });
        }

        // Here zero frames means no limit, unlike the headless loop's default of 60.
        while (!backend.CloseRequested && !Application.IsQuitting && !journey.Finished && (session.Replaying || options.Frames == 0 || stats.Frames < options.Frames))
        {
            backend.PumpWindowState();
            if (!session.BeforeFrame())
            {
                break;
            }

            // Advanced before the frame, so the first frame already sees 1/30 s.
            fixedTime?.Advance(FixedStep);
            host.RunFrame();
            stats.FrameDone();
            CrashDrill.Tick(options.Crash);
            clipboard.Tick();
            journey.Tick();
            if (!session.Replaying)
            {
                pacer.Wait();
            }
        }

        session.End();

        if (dataProblem is not null)
        {
            // Gives Quit the failure code before Finish, which reads Application.ExitCode back.
            Application.Quit(DataFolderCheck.FailedExitCode);
        }

        return journey.Finish(Finish(stats, pipeline));
    }

    // Ending a run quits like a quit request, so quit handlers and settings saving run while every manager still exists.
    private static int Finish(FrameStatistics stats, RenderPipeline pipeline)
    {
        // Passing the current code on keeps the one set by an earlier quit request.
        Application.Quit(Application.ExitCode);
        Console.WriteLine(stats.Summary(pipeline.MeshDrawsLastFrame, pipeline.CamerasLastFrame));
        return Application.ExitCode;
    }

    /// <summary>The sample scene when asked for, otherwise the shell's own boot.</summary>
    private static void StartContent(DesktopOptions options, FontSystem fonts)
    {
        // The root comes first because the sample overlay and the scene preview both read
        // UiRoot.Current.
        _ = new UiRoot(fonts, Screen.Width, Screen.Height);
        if (options.Sample)
        {
            // The scene goes before the overlay, which shows the minimap texture that the scene
            // creates.
            SampleScene.Build();
            SampleFigure.Build();
            SampleOverlay.Build();
        }
        else if (options.Scene is { } scene)
        {
            ScenePreview.Build(scene);
        }
        else
        {
            ShellScenes.Boot();
        }
    }

    /// <summary>
    /// Runs before StartContent, so content starts with its devices chosen; a null choice leaves
    /// AudioCapture.Devices untouched.
    /// </summary>
    private static void UseMicrophone(DesktopOptions options, bool windowed)
    {
        // The journey's player speaks with the generated voice, whatever the machine's microphones.
        if (options.Journey && options.MicrophoneFile is null && options.MicrophoneFallback is { } voice)
        {
            AudioCapture.Devices = new WavCaptureDevices(voice);
            return;
        }

        if (ChooseMicrophone(options, windowed, OpenAlCaptureDevices.Create) is { } devices)
        {
            AudioCapture.Devices = devices;
        }
    }

    /// <summary>
    /// The WAV file when one is given; else the machine's microphones in a window (none headless), and the
    /// fallback file when that leaves no microphone. Null keeps the engine's "no device".
    /// </summary>
    public static ICaptureDevices? ChooseMicrophone(DesktopOptions options, bool windowed, Func<ICaptureDevices> machine)
    {
        if (options.MicrophoneFile is { } file)
        {
            return new WavCaptureDevices(file);
        }

        // Passed as a delegate so that the machine's devices are opened only in a window and only
        // when no file was given.
        var devices = windowed ? machine() : null;
        // Without a fallback even an empty device list is returned as it is. With one, a window
        // that finds 0 names moves on to the WAV file.
        if (devices is { Names.Count: > 0 } || options.MicrophoneFallback is not { } fallback)
        {
            return devices;
        }

        // The caller never receives this empty set, so it has to be released here.
        devices?.Dispose();
        Log.Info($"no microphone on this machine: {fallback} speaks instead");
        return new WavCaptureDevices(fallback);
    }

    /// <summary>
    /// Both run paths call this before session.Attach, which expects Input.Update to be hooked in
    /// already.
    /// </summary>
    private static RenderPipeline Attach(EngineHost host)
    {
        host.AddFrameHook(FramePhase.Input, Input.Update);
        StoredSettings.AttachTo(host);
        AudioCapture.Attach(host);
        AudioSystem.Attach(host);
        return new RenderPipeline(host);
    }
}
