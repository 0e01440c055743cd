using Tarnveil.Backend.Raylib;
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>
/// "--journey": the scripted player of <see cref="PlayerJourney"/> takes over the input once the
/// shell has started. In a window each step's picture is written as it is shown, and at the end a
/// contact sheet of all of them and an animated GIF of them; the run ends when the journey does.
/// </summary>
public sealed class JourneyRun : IDisposable
{
    private readonly PlayerJourney? journey;
    private readonly string? shots;
    private readonly List<(string Picture, string Caption)> pictures = [];
    private string? pendingShot;
    private string? pendingCaption;
    private bool failureShown;

    private JourneyRun(PlayerJourney? journey, string? shots)
    {
        this.journey = journey;
        this.shots = shots;
        if (journey is not null && shots is not null)
        {
            journey.StepShown = (n, step) =>
            {
                pendingShot = Path.Combine(shots, $"{n:00}-{Slug(step)}.png");
                pendingCaption = $"{n}. {step}";
            };
        }
    }

    public bool Active => journey is not null;

    /// <summary>Once the journey is over and the last picture it asked for is written.</summary>
    public bool Finished => journey is { Finished: true } && pendingShot is null;

    /// <summary>No journey unless asked; in a window its pictures go to --journey-shots or journey/ in the data folder.</summary>
    public static JourneyRun Create(DesktopOptions options, bool windowed)
    {
        if (!options.Journey)
        {
            return new JourneyRun(null, null);
        }

        var shots = windowed ? Path.GetFullPath(options.JourneyShots ?? Path.Combine(Application.PersistentPath, "journey")) : null;
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
        }

        Log.Info("journey: a scripted player takes over the input" + (shots is null ? string.Empty : $"; pictures go to {shots}"));
        return new JourneyRun(new PlayerJourney(), shots);
    }

    /// <summary>After each frame: the journey's next move.</summary>
    public void Tick()
    {
        if (journey is null)
        {
            return;
        }

        journey.Tick();

        // A journey that stopped short leaves a picture of what the player saw then.
        if (journey is { Finished: true, Failure: not null } && shots is not null && !failureShown)
        {
            failureShown = true;
            var n = journey.Passed.Count + 1;
            pendingShot = Path.Combine(shots, $"{n:00}-failed-{Slug(journey.Step)}.png");
            pendingCaption = $"{n}. failed: {journey.Step}";
        }
    }

    /// <summary>Before the frame is shown: the picture a step asked for.</summary>
    public void BeforePresent()
    {
        if (pendingShot is not { } shot)
        {
            return;
        }

        pendingShot = null;
        if (ScreenshotWriter.SavePng(shot))
        {
            pictures.Add((shot, pendingCaption ?? Path.GetFileNameWithoutExtension(shot)));
            Log.Info($"journey: picture {shot}");
        }
    }

    /// <summary>The contact sheet (windowed), the verdict on the console, and the exit code of the run.</summary>
    public int Finish(int exitCode)
    {
        if (journey is null)
        {
            return exitCode;
        }

        if (shots is not null && pictures.Count > 0)
        {
            var sheet = Path.Combine(shots, "contact-sheet.png");
            if (ContactSheet.Write(pictures, sheet))
            {
                Console.WriteLine($"journey: contact sheet {sheet}");
            }

            var gif = Path.Combine(shots, "journey.gif");
            if (JourneyGif.Write(pictures.ConvertAll(p => p.Picture), gif))
            {
                Console.WriteLine($"journey: animated picture {gif}");
            }
        }

        if (journey.Succeeded)
        {
            Console.WriteLine($"journey: passed, {journey.Passed.Count} of {PlayerJourney.Steps.Count} steps");
            return exitCode;
        }

        Console.WriteLine(journey.Failure ?? $"journey failed at step {journey.Passed.Count + 1} \"{journey.Step}\": the run ended first");
        return exitCode == 0 ? 1 : exitCode;
    }

    public void Dispose() => journey?.Dispose();

    private static string Slug(string step) =>
        string.Join('-', step.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToLowerInvariant();
}
