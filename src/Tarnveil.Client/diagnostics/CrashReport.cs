using System.Text;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The crash-reporting client: each report goes to the log and is appended to a file under the
/// data directory. Safe from any thread; a failing write never disturbs the caller.
/// </summary>
public static class CrashReport
{
    /// <summary>Folder of the report file, below the data directory.</summary>
    public const string FolderName = "crash";

    public const string FileName = "crash.log";

    private const int KeptInMemory = 64;

    private static readonly object Gate = new();
    private static readonly Queue<CrashReportEntry> recent = new();
    private static string? directory;

    /// <summary>Raised after each report, on the reporting thread.</summary>
    public static event Action<CrashReportEntry>? Reported;

    /// <summary>Where the report file lives (the data directory's crash folder unless set).</summary>
    public static string Directory
    {
        get => directory ?? Util.DataPath + FolderName;
        set => directory = string.IsNullOrEmpty(value) ? null : value;
    }

    public static string FilePath => Path.Combine(Directory, FileName);

    /// <summary>The latest reports, oldest first.</summary>
    public static IReadOnlyList<CrashReportEntry> Recent
    {
        get
        {
            lock (Gate)
            {
                return [.. recent];
            }
        }
    }

    public static void ReportException(string tag, Exception exception)
    {
        var inner = exception is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : exception;
        Report(tag, $"{inner.GetType().Name}: {inner.Message}", inner.StackTrace ?? string.Empty);
    }

    /// <summary>Reports a failure under a short tag, e.g. "GameManager.OnInitialize".</summary>
    public static void Report(string tag, string message, string stack)
    {
        var entry = new CrashReportEntry(tag ?? string.Empty, message ?? string.Empty, stack ?? string.Empty, DateTime.UtcNow);
        Log.Error($"[crash] {entry.Tag}: {entry.Message}" + (entry.Stack.Length > 0 ? "\n" + entry.Stack : string.Empty));
        lock (Gate)
        {
            recent.Enqueue(entry);
            while (recent.Count > KeptInMemory)
            {
                recent.Dequeue();
            }

            Append(entry);
        }

        var handlers = Reported;
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(entry);
        }
        catch (Exception ex)
        {
            Log.Warning("crash report listener failed: " + ex.Message);
        }
    }

    /// <summary>Forgets the kept reports and the chosen folder (tests, a new data directory).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            recent.Clear();
            directory = null;
        }
    }

    private static void Append(CrashReportEntry entry)
    {
        try
        {
            var dir = Directory;
            System.IO.Directory.CreateDirectory(dir);
            var text = new StringBuilder()
                .Append(entry.TimeUtc.ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture))
                .Append(" [").Append(entry.Tag).Append("] ").AppendLine(entry.Message);
            if (entry.Stack.Length > 0)
            {
                text.AppendLine(entry.Stack);
            }

            File.AppendAllText(Path.Combine(dir, FileName), text.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"crash report not written to {Directory}: {ex.Message}");
        }
    }
}
