using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Boot progress codes for the publisher's SDK ("step", "step" + sub-step). Reported only when a
/// receiver is installed (the SDK proxy sets <see cref="Receiver"/>); otherwise nothing happens.
/// </summary>
public static class BootSteps
{
    /// <summary>Gets (step, sub-step or null for the one-argument form).</summary>
    public static Action<int, int?>? Receiver { get; set; }

    public static void Report(BootStep code) => Report(code.Step, code.Substep);

    public static void Report(int step, int? substep = null)
    {
        if (Receiver is not { } receiver)
        {
            return;
        }

        try
        {
            receiver(step, substep);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "SdkProxyScript.Step");
        }
    }
}

/// <summary>A boot progress code: the step and, for the two-number form, its sub-step.</summary>
public readonly record struct BootStep(int Step, int? Substep = null)
{
    /// <summary>The boot manager exists and has read the build configuration.</summary>
    public static readonly BootStep ManagerCreated = new(2);

    public static readonly BootStep ExtractionBegins = new(2, 1);

    /// <summary>First-run extraction has finished; the update check comes next.</summary>
    public static readonly BootStep ExtractionEnded = new(2, 2);

    /// <summary>The update check begins (also when updating is off and it is skipped).</summary>
    public static readonly BootStep UpdateCheck = new(3);

    public static readonly BootStep VersionAnswered = new(3, 1);

    public static readonly BootStep ManifestArrived = new(3, 2);

    public static readonly BootStep CheckBegins = new(3, 3);

    public static readonly BootStep CheckEnded = new(3, 4);

    public static readonly BootStep DownloadBegins = new(3, 5);

    /// <summary>The download failed and the network dialog is shown.</summary>
    public static readonly BootStep DownloadFailed = new(3, 6);

    /// <summary>The player declined a large update; the application quits right after.</summary>
    public static readonly BootStep LargeUpdateDeclined = new(3, 9);

    /// <summary>Resources are ready; the asset bundle loader is about to start.</summary>
    public static readonly BootStep ResourcesReady = new(4);
}
