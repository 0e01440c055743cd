namespace Tarnveil.Engine;

/// <summary>
/// The owner of process-wide state: devices, paths, platform facts, scene registry, and the
/// statics of the layers above, which register their own resets when their assembly loads.
/// <see cref="Reset"/> puts everything back as a fresh process has it. The settings folder is left
/// where it is (its default is the user's real settings), and a host or UI root forgets being
/// current when it is disposed.
/// </summary>
public static class ProcessState
{
    private static readonly object Gate = new();
    private static readonly List<(string Owner, Action Reset)> Resets =
    [
        ("engine", ResetEngine),
    ];

    /// <summary>Adds a layer's reset; it runs after the ones registered before it.</summary>
    public static void Register(string owner, Action reset)
    {
        lock (Gate)
        {
            Resets.Add((owner, reset));
        }
    }

    /// <summary>Runs every registered reset; one that throws is logged and the others still run.</summary>
    public static void Reset()
    {
        (string Owner, Action Reset)[] resets;
        lock (Gate)
        {
            resets = [.. Resets];
        }

        foreach (var (owner, reset) in resets)
        {
            try
            {
                reset();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"resetting the {owner} state");
            }
        }
    }

    private static void ResetEngine()
    {
        Application.Reset();
        Screen.Reset();
        SystemInfo.Reset();
        Input.Reset();
        Input.ResetDevice();
        Clipboard.ResetDevice();
        Graphics.ResetDevice();
        AudioSystem.ResetOutput();
        AudioCapture.Reset();
        RenderTexture.Active = null;
        BuiltinResources.Root = BuiltinResources.DefaultRoot;
        SceneRegistry.Clear();
        DurableFile.Trace = null;
        Log.ConsoleChannels = null;
    }
}
