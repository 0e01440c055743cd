/*
 * Turns the command line into one settings object or a single error message. Parse walks the
 * arguments once, with a local helper that takes an option's value and moves the position past it,
 * and checks each value as it is read. Rules that involve two options wait until the loop has
 * ended, so the order of the arguments does not matter to them, and the default screenshot frame
 * is worked out last. The first error stops parsing with a null result, so callers do not see a
 * half-filled object. The setters are private, which leaves Parse as the place where values
 * change.
 */
using System.Globalization;

namespace Tarnveil.Desktop;

/// <summary>Command-line options of the executable.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null when the option was not given, which leaves the choice of folder to the reader of this
    /// property.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// When set, Parse also gives ScreenshotFrame a default, except for a replay.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Frame on which the screenshot is taken (default: the last frame, or frame 3 without --frames).</summary>
    public int ScreenshotFrame { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Width and height are each at least 16 when they come from --size, and they change together
    /// or not at all.
    /// </summary>
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool Sample { get; private set; }

    /// <summary>A packed scene shown without the shell (--scene NAME), or null.</summary>
    public string? Scene { get; private set; }

    /// <summary>The sample or a packed scene: no shell, no data folder, no platform side.</summary>
    public bool Standalone => Sample || Scene is not null;

    /// <summary>Every frame advances game time by exactly 1/30 s, so a frame number always shows the same moment.</summary>
    public bool FixedStep { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>A WAV file spoken into a stand-in microphone instead of the machine's capture devices.</summary>
    public string? MicrophoneFile { get; private set; }

    /// <summary>A WAV file spoken instead when the machine has no microphone (the demo passes a generated voice).</summary>
    public string? MicrophoneFallback { get; private set; }

    /// <summary>Page the log console opens on, expanded, at its first frame.</summary>
    public DebugType? ConsolePage { get; private set; }

    /// <summary>Text copied through the platform side and read back from the clipboard once the boot has set it up.</summary>
    public string? ClipboardText { get; private set; }

    /// <summary>Input played into the window at given frames (<see cref="InputDrill"/>).</summary>
    public string? InputSteps { get; private set; }

    /// <summary>The frames of <see cref="InputSteps"/> count from the log line containing this text.</summary>
    public string? InputAfter { get; private set; }

    /// <summary>Session recording written while the client runs.</summary>
    public string? RecordFile { get; private set; }

    /// <summary>Session recording played back without a server.</summary>
    public string? ReplayFile { get; private set; }

    /// <summary>Last frame of a replay (0: the recording's end).</summary>
    public int UntilFrame { get; private set; }

    /// <summary>Replay a recording from another client or resource version, or one cut short.</summary>
    public bool Force { get; private set; }

    /// <summary>Development mode: scripts from a folder, reloaded live when they change.</summary>
    public bool Dev { get; private set; }

    /// <summary>The development script folder (with --dev; default: content/lua of the checkout).</summary>
    public string? ScriptFolder { get; private set; }

    /// <summary>"main" or "worker": fail on purpose once crash reporting is set up.</summary>
    public string? Crash { get; private set; }

    /// <summary>Platform side by name ("desktop", "none"); null leaves the choice to the build configuration.</summary>
    public string? PlatformSide { get; private set; }

    /// <summary>Update base address ("$version" stands for the version folder), over the build configuration's.</summary>
    public string? UpdateUrl { get; private set; }

    /// <summary>
    /// Checked like UpdateUrl by LaunchOverrides.IsServerUrl; null when the option was not given.
    /// </summary>
    public string? VersionUrl { get; private set; }

    public string? UploadUrl { get; private set; }

    /// <summary>Game server host, over the build configuration's and the scripts' (with <see cref="GamePort"/>).</summary>
    public string? GameHost { get; private set; }

    /// <summary>
    /// Stays 0 unless --game-server is given, which sets it together with GameHost.
    /// </summary>
    public int GamePort { get; private set; }

    /// <summary>A scripted player plays the demo through its input; the exit code says whether every step happened.</summary>
    public bool Journey { get; private set; }

    /// <summary>Folder of the journey's pictures in a window: one per step and a contact sheet (default: journey/ in the data folder).</summary>
    public string? JourneyShots { get; private set; }

    /// <summary>Log channels shown on the console (null: all of them).</summary>
    public IReadOnlySet<string>? LogChannels { get; private set; }

    /// <summary>
    /// Kept by hand alongside the switch in Parse: a new option needs a case there and a line here.
    /// The closing quotes set the indentation that is stripped from each line of the text.
    /// </summary>
    public const string Usage = """
        Usage: Tarnveil.Desktop [options]
          --data-dir PATH        writable data folder
          --frames N             quit after N frames
          --screenshot PATH      write a PNG of frame --screenshot-frame (default: the last frame)
          --screenshot-frame N   frame number for the screenshot
          --headless             no window: run the frames and print frame statistics
          --size WxH             window size (default 1280x720)
          --sample               show the sample scene instead of the shell
          --scene NAME           show a scene of the packaged resources instead of the shell,
                                 with a close-up of its first animated character in a corner
          --fixed-step           each frame is 1/30 s of game time (repeatable screenshots)
          --microphone FILE.wav  a WAV file plays as if spoken into the microphone
          --microphone-fallback FILE.wav
                                 the same, but only when the machine has no microphone
          --platform-side NAME   desktop or none (default: the build configuration's)
          --update-url URL       update files address, "$version" standing for the version
                                 (for example 'http://127.0.0.1:18080/update/$version/')
          --version-url URL      version query address (for example http://127.0.0.1:18080/version.php)
          --game-server H:P      game server host and port (for example 127.0.0.1:18090)
          --upload-url URL       voice message upload address (for example http://127.0.0.1:18080/upload.php)
          --console PAGE         open the log console on PAGE (console, memory, system, screen,
                                 quality or environment); F12 shows or hides it
          --dev                  development mode: scripts from content/lua of the checkout,
                                 reloaded into the running game when they change
          --scripts DIR          the script folder for --dev (implies --dev)
          --record FILE          record the session (socket events, input, frame times) into FILE
          --replay FILE          replay a recorded session without a server, then stop
          --until FRAME          stop the replay after this frame (a screenshot is of it)
          --force                replay a recording from another version or one cut short
          --input STEPS          play input into the window: "FRAME:ACTION=VALUE" items joined by ';'
                                 (type=TEXT, key=NAME, click=X,Y, drag=X1,Y1,X2,Y2, shot=PNG, quit=CODE);
                                 an item after=TEXT counts the items after it from the first log
                                 line containing TEXT
          --input-after TEXT     count the first --input frames from the first log line containing TEXT
          --clipboard TEXT       copy TEXT through the platform side, read the clipboard back, print it
          --crash main|worker    fail on purpose on that thread once crash reporting is set up
          --journey              a scripted player logs in, talks to the guard, goes to the field,
                                 fights a bot, chats, sends a voice message, switches the music
                                 off and opens the log console; exit 0 only if every step happened
          --journey-shots DIR    where a windowed journey writes a picture per step, a contact
                                 sheet and an animated GIF of them (default: journey/ in the data
                                 folder)
          --log CHANNELS         show only these log channels on the console, comma-separated
                                 (engine, render, sound, assets, input, nav, physics, net, update,
                                 scripts, ui, world, effects, platform, shell)
          --help                 this text
        """;

    /// <summary>Parses the arguments; null and a message for the user when they are wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        // Values go straight into this object, even before they are checked, because a failed
        // check returns null and drops the whole object.
        var o = new DesktopOptions();
        error = string.Empty;
        // The index is also advanced by Next, so an option with a value uses up two arguments.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the following argument as the value, or gives null at the end of the list,
            // which each caller turns into its own error. The argument's form is not looked at:
            // "--frames -1" hands "-1" to the number check, which then refuses it.
            string? Next()
            {
                if (i + 1 < args.Count)
                {
                    return args[++i];
                }

                return null;
            }

            // Names are matched exactly, including case. A repeated option overwrites the earlier
            // value, so with "--frames 10 --frames 20" the result is 20.
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Next();
                    // Covers a missing value as well as a blank one.
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }

                    break;
                case "--frames":
                case "--screenshot-frame":
                    // A missing value fails too, since TryParse returns false for null. Zero is
                    // allowed and means the same as leaving the option out: no frame limit, or the
                    // default screenshot frame.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                    {
                        error = $"{a} needs a whole number of frames";
                        return null;
                    }

                    // The two options share the parsing and the message, and a tells them apart.
                    if (a == "--frames")
                    {
                        o.Frames = n;
                    }
                    else
                    {
                        o.ScreenshotFrame = n;
                    }

                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath))
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }

                    break;
                case "--platform-side":
                    o.PlatformSide = Next();
                    // Only a missing or blank name is refused here; the name itself is not
                    // compared with the known ones.
                    if (string.IsNullOrWhiteSpace(o.PlatformSide))
                    {
                        error = "--platform-side needs a name: desktop or none";
                        return null;
                    }

                    break;
                case "--console":
                    var pageName = Next() ?? string.Empty;
                    // Enum.TryParse also accepts numbers, so without the digit test "2" would pass
                    // as a page name. The length test comes first because an empty name has no
                    // first character to look at.
                    if (pageName.Length == 0 || char.IsDigit(pageName[0]) || !Enum.TryParse<DebugType>(pageName, ignoreCase: true, out var page))
                    {
                        error = "--console needs a page: console, memory, system, screen, quality or environment";
                        return null;
                    }

                    o.ConsolePage = page;
                    break;
                case "--record":
                case "--replay":
                    // Only the presence of a name is checked; whether the file exists or can be
                    // written is not tested during parsing.
                    var file = Next();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        error = $"{a} needs a file";
                        return null;
                    }

                    if (a == "--record")
                    {
                        o.RecordFile = file;
                    }
                    else
                    {
                        o.ReplayFile = file;
                    }

                    break;
                case "--until":
                    // Starts at 1 because 0 in UntilFrame stands for the recording's end; this
                    // also lets the check after the loop read "greater than 0" as "was given".
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var until) || until < 1)
                    {
                        error = "--until needs a frame number (1 or more)";
                        return null;
                    }

                    o.UntilFrame = until;
                    break;
                case "--force":
                    o.Force = true;
                    break;
                case "--journey":
                    o.Journey = true;
                    break;
                case "--journey-shots":
                    o.JourneyShots = Next();
                    if (string.IsNullOrWhiteSpace(o.JourneyShots))
                    {
                        error = "--journey-shots needs a folder";
                        return null;
                    }

                    // Asking for the pictures turns the journey on, so --journey need not be given
                    // as well.
                    o.Journey = true;
                    break;
                case "--dev":
                    o.Dev = true;
                    break;
                case "--scripts":
                    o.ScriptFolder = Next();
                    // The folder has to exist at parse time, so a mistyped path is reported at
                    // once. Directory.Exists is also false when the path names a file.
                    if (string.IsNullOrWhiteSpace(o.ScriptFolder) || !Directory.Exists(o.ScriptFolder))
                    {
                        error = $"--scripts needs an existing folder, got \"{o.ScriptFolder}\"";
                        return null;
                    }

                    // A script folder has meaning only in development mode, so naming one switches
                    // that mode on.
                    o.Dev = true;
                    break;
                case "--input":
                    o.InputSteps = Next();
                    // The steps are parsed here only to reject bad ones early; the parsed result
                    // is dropped and the text itself is kept. ParseSteps supplies the message for
                    // malformed steps, while a missing value gets the example text below.
                    if (o.InputSteps is null || InputDrill.ParseSteps(o.InputSteps, out error) is null)
                    {
                        error = o.InputSteps is null ? "--input needs steps such as '5:type=Xin chào;6:key=Return'" : error;
                        return null;
                    }

                    break;
                case "--input-after":
                    o.InputAfter = Next();
                    // Unlike the file and folder options, blanks are accepted, because a log line
                    // can be searched for a space; only a missing or empty text is refused.
                    if (string.IsNullOrEmpty(o.InputAfter))
                    {
                        error = "--input-after needs a log text";
                        return null;
                    }

                    break;
                case "--clipboard":
                    o.ClipboardText = Next();
                    // An empty text is allowed here, and only a missing value is an error.
                    if (o.ClipboardText is null)
                    {
                        error = "--clipboard needs a text";
                        return null;
                    }

                    break;
                case "--crash":
                    o.Crash = Next();
                    // Uses the drill's own list, so a kind added there is accepted here without a
                    // change, though the messages name the kinds in plain text. A missing value is
                    // not in the list and gets the same error.
                    if (!CrashDrill.Kinds.Contains(o.Crash))
                    {
                        error = "--crash needs main or worker";
                        return null;
                    }

                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--sample":
                    o.Sample = true;
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene))
                    {
                        error = "--scene needs a scene name";
                        return null;
                    }

                    break;
                case "--fixed-step":
                    o.FixedStep = true;
                    break;
                case "--size":
                    // "1280x720" splits into "1280" and "720". A capital X leaves one part and
                    // "1280x720x2" gives three, so both are refused, as is a missing value, which
                    // becomes a single empty part.
                    var parts = (Next() ?? string.Empty).Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w < 16 || h < 16)
                    {
                        error = "--size needs WIDTHxHEIGHT, for example 1280x720";
                        return null;
                    }

                    // Reached only when both numbers have passed, so a bad height does not leave a
                    // new width behind.
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--microphone":
                    o.MicrophoneFile = Next();
                    if (string.IsNullOrWhiteSpace(o.MicrophoneFile))
                    {
                        error = "--microphone needs a WAV file";
                        return null;
                    }

                    break;
                case "--microphone-fallback":
                    o.MicrophoneFallback = Next();
                    if (string.IsNullOrWhiteSpace(o.MicrophoneFallback))
                    {
                        error = "--microphone-fallback needs a WAV file";
                        return null;
                    }

                    break;
                case "--update-url":
                case "--version-url":
                case "--upload-url":
                    var url = Next();
                    // The option's name goes along so that the message can mention it, and the
                    // error text comes from the check itself. All three addresses follow the same
                    // rule.
                    if (!LaunchOverrides.IsServerUrl(url, a, out error))
                    {
                        return null;
                    }

                    if (a == "--update-url")
                    {
                        o.UpdateUrl = url;
                    }
                    else if (a == "--version-url")
                    {
                        o.VersionUrl = url;
                    }
                    else
                    {
                        o.UploadUrl = url;
                    }

                    break;
                case "--game-server":
                    // Host and port are read as a pair, and the parser's own message is returned
                    // when either is wrong.
                    if (!LaunchOverrides.TryParseGameServer(Next(), out var gameHost, out var gamePort, out error))
                    {
                        return null;
                    }

                    o.GameHost = gameHost;
                    o.GamePort = gamePort;
                    break;
                case "--log":
                    // Blanks around names and empty entries are dropped, so "net, ,ui" gives "net"
                    // and "ui". A missing value or bare commas give an empty list, which is
                    // refused below.
                    var names = (Next() ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    // Holds the first name that matches no channel, or null when all of them
                    // match; the message quotes it.
                    var unknown = names.FirstOrDefault(n => Tarnveil.Engine.LogChannel.Named(n) is null);
                    if (names.Length == 0 || unknown is not null)
                    {
                        error = $"--log needs channel names from: {string.Join(", ", Tarnveil.Engine.LogChannel.All)}" + (unknown is null ? string.Empty : $" ('{unknown}' is none)");
                        return null;
                    }

                    // Stores each channel's own Name instead of the typed text, so later lookups
                    // can compare ordinally; the set also merges a channel that was listed twice.
                    // Named cannot be null here because unknown names have already been refused.
                    o.LogChannels = names.Select(n => Tarnveil.Engine.LogChannel.Named(n)!.Name).ToHashSet(StringComparer.Ordinal);
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a wrong option further along still gives an
                    // error instead of the help text.
                    o.ShowHelp = true;
                    break;
                default:
                    // There are no positional arguments, so a stray word such as a file name
                    // without its option ends up here too.
                    error = $"unknown option '{a}'";
                    return null;
            }
        }

        // Checked after the loop, so the result is the same whichever of the two options comes
        // first.
        if (o.RecordFile is not null && o.ReplayFile is not null)
        {
            error = "--record and --replay cannot be used together";
            return null;
        }

        // Also applies to --journey-shots, which sets Journey.
        if (o.Journey && o.ReplayFile is not null)
        {
            error = "--journey and --replay cannot be used together";
            return null;
        }

        // The default of 0 passes, so this complains only when --until was really given.
        if (o.UntilFrame > 0 && o.ReplayFile is null)
        {
            error = "--until needs --replay";
            return null;
        }

        // A replay's screenshot is of its last frame, known once the recording is read.
        if (o.ScreenshotPath is not null && o.ScreenshotFrame == 0 && o.ReplayFile is null)
        {
            // "--frames 100" puts the screenshot on frame 100, and without a frame limit it is
            // frame 3. An explicit "--screenshot-frame 0" is treated as not given and gets the
            // same default. For a replay the value stays 0.
            o.ScreenshotFrame = o.Frames > 0 ? o.Frames : 3;
        }

        return o;
    }
}
