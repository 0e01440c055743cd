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
