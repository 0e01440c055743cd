using System.Globalization;
using System.Text.RegularExpressions;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>The system clipboard and the device's total memory.</summary>
public static partial class GameLib
{
    public const string MemInfoPath = "/proc/meminfo";

    /// <summary>Copies text to the system clipboard on a phone platform; failures reach the caller.</summary>
    public static void CopyTextToClipboard(string copyText)
    {
        if (PlatformBridge.Side is not { } side || PlatformBridge.CurrentActivity() is not { } activity)
        {
            return;
        }

        side.CallStatic(PlatformBridge.ClipboardClass, "copyTextToClipboard", [activity, copyText]);
    }

    /// <summary>Total memory in megabytes (kilobytes / 1000) from the first meminfo line, else the engine's figure.</summary>
    public static int GetSystemMemorySize()
    {
        try
        {
            var line = PlatformBridge.Side?.ReadFirstLine(MemInfoPath);
            if (ParseMemTotal(line) is { } megabytes)
            {
                return megabytes;
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"{MemInfoPath} not readable: {ex.Message}");
        }

        return SystemInfo.SystemMemorySize;
    }

    /// <summary>The "MemTotal:" line's first number divided by 1000; null when the line says nothing usable.</summary>
    public static int? ParseMemTotal(string? line)
    {
        var at = line?.IndexOf("MemTotal:", StringComparison.Ordinal) ?? -1;
        if (at < 0)
        {
            return null;
        }

        var match = Digits().Match(line!, at);
        return match.Success && int.TryParse(match.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb / 1000 : null;
    }

    [GeneratedRegex(@"(\d+)")]
    private static partial Regex Digits();
}
