/*
 * Maps log lines to a fixed set of named channels. FromSource looks a path up in a cache and, on a
 * miss, lets Classify walk the Folders table for the first matching project and folder. Named goes
 * the other way, from text to a channel. The cache is concurrent, so threads can log without a
 * lock here.
 */
using System.Collections.Concurrent;

namespace Tarnveil.Engine;

/// <summary>
/// The subsystem a log line comes from. A call that names none gets the channel of the source
/// folder it was written in, so every line has one without each call spelling it out.
/// </summary>
public sealed class LogChannel
{
    /// <summary>
    /// These fields must stay above Folders: static initialisers run in textual order, and the
    /// table would otherwise store nulls.
    /// </summary>
    public static readonly LogChannel Engine = new("engine");
    public static readonly LogChannel Render = new("render");
    public static readonly LogChannel Sound = new("sound");
    public static readonly LogChannel Assets = new("assets");
    public static readonly LogChannel Input = new("input");
    public static readonly LogChannel Navigation = new("nav");
    public static readonly LogChannel Physics = new("physics");
    public static readonly LogChannel Net = new("net");
    public static readonly LogChannel Update = new("update");
    public static readonly LogChannel Scripts = new("scripts");
    public static readonly LogChannel Ui = new("ui");
    public static readonly LogChannel World = new("world");
    public static readonly LogChannel Effects = new("effects");
    public static readonly LogChannel Platform = new("platform");
    public static readonly LogChannel Shell = new("shell");

    /// <summary>
    /// Source paths repeat for every call in a file, so the table is normally walked once per path.
    /// </summary>
    private static readonly ConcurrentDictionary<string, LogChannel> BySource = new(StringComparer.Ordinal);

    // Project, then folder below it (or "*" for the rest of the project).
    private static readonly (string Project, string Folder, LogChannel Channel)[] Folders =
    [
        ("Tarnveil.Engine", "Rendering", Render),
        ("Tarnveil.Engine", "Audio", Sound),
        ("Tarnveil.Engine", "Assets", Assets),
        ("Tarnveil.Engine", "Input", Input),
        ("Tarnveil.Engine", "Navigation", Navigation),
        ("Tarnveil.Engine", "Physics", Physics),
        ("Tarnveil.Engine", "Web", Net),
        ("Tarnveil.Engine", "*", Engine),
        ("Tarnveil.UI", "*", Ui),
        ("Tarnveil.Scripting", "*", Scripts),
        ("Tarnveil.Backend.Raylib", "Text", Ui),
        ("Tarnveil.Backend.Raylib", "*", Render),
        ("Tarnveil.Client", "assets", Assets),
        ("Tarnveil.Client", "update", Update),
        ("Tarnveil.Client", "ui", Ui),
        ("Tarnveil.Client", "world", World),
        ("Tarnveil.Client", "effects", Effects),
        ("Tarnveil.Client", "platform", Platform),
        ("Tarnveil.Client", "core/Network", Net),
        ("Tarnveil.Client", "core/Scripting", Scripts),
        ("Tarnveil.Client", "*", Shell),
        ("Tarnveil.Desktop", "*", Shell),
    ];

    /// <summary>
    /// Private, so the static fields are the only instances and channels can be compared by
    /// reference.
    /// </summary>
    private LogChannel(string name)
    {
        Name = name;
    }

    /// <summary>The name the console shows and filters by.</summary>
    public string Name { get; }

    /// <summary>
    /// A new channel must be added here as well, or Named cannot find it.
    /// </summary>
    public static IEnumerable<LogChannel> All =>
        [Engine, Render, Sound, Assets, Input, Navigation, Physics, Net, Update, Scripts, Ui, World, Effects, Platform, Shell];

    /// <summary>
    /// Ignores case and returns null for an unknown name.
    /// </summary>
    public static LogChannel? Named(string name) => All.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase));

    public override string ToString() => Name;

    /// <summary>The channel of a source file path as the compiler records it; sound files of the window backend are "sound".</summary>
    public static LogChannel FromSource(string path) => BySource.GetOrAdd(path ?? string.Empty, Classify);

    /// <summary>
    /// The first matching row wins, so a project's "*" row must come after its named folders.
    /// </summary>
    private static LogChannel Classify(string path)
    {
        var p = path.Replace('\\', '/');
        foreach (var (project, folder, channel) in Folders)
        {
            // Takes the last occurrence, so a parent directory with the same name as the project
            // does not shift the folder part.
            var at = p.LastIndexOf("/" + project + "/", StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            // The 2 covers the slashes around the project. In "/src/Tarnveil.Engine/Audio/A.cs"
            // the match is at 4 and the name has 15 characters, so the rest starts at 21:
            // "Audio/A.cs".
            var rest = p[(at + project.Length + 2)..];
            if (folder == "*")
            {
                // Files under that project's Text folder never get here, because their own row
                // matched earlier.
                return project == "Tarnveil.Backend.Raylib" && IsSoundFile(rest) ? Sound : channel;
            }

            if (rest.StartsWith(folder + "/", StringComparison.Ordinal))
            {
                return channel;
            }
        }

        // Reached when the path contains none of the listed projects.
        return Shell;
    }

    /// <summary>
    /// Looks at the whole path below the project, folder names included, and is case-sensitive.
    /// </summary>
    private static bool IsSoundFile(string name) =>
        name.Contains("Audio", StringComparison.Ordinal) || name.Contains("Capture", StringComparison.Ordinal) || name.Contains("Sound", StringComparison.Ordinal);
}
