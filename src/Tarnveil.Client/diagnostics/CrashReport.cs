using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The crash-reporting client. Each report goes to the log, to "crash.log" and to a report file of its
/// own in the data directory's crash folder, where it waits until the crash endpoint accepts it.
/// Safe from any thread; a failing write never disturbs the caller. Texts are cleaned and bounded.
/// </summary>
public static partial class CrashReport
{
    /// <summary>Folder of the report files, below the data directory.</summary>
    public const string FolderName = "crash";

    public const string FileName = "crash.log";

    public const string PendingPrefix = "report-";
    public const string PendingExtension = ".json";

    /// <summary>Reports waiting for upload; the oldest go first when there are more.</summary>
    public const int MaxPending = 32;

    public const int MaxMessageChars = 4 * 1024;
    public const int MaxStackChars = 16 * 1024;

    /// <summary>"crash.log" above this is moved to "crash.log.1" (one older copy kept).</summary>
    public const long MaxLogBytes = 512 * 1024;

    private const int KeptInMemory = 64;

    private static readonly object Gate = new();
    private static readonly Queue<CrashReportEntry> recent = new();
    private static string? directory;
    private static long sequence;
    private static Action<LogEntry>? logListener;
    private static bool handlerEnabled;

    [ThreadStatic]
    private static bool reporting;

    /// <summary>Raised after each report, on the reporting thread.</summary>
    public static event Action<CrashReportEntry>? Reported;

    /// <summary>Where the report files live (the data directory's crash folder unless set).</summary>
    public static string Directory
    {
        get => directory ?? Util.DataPath + FolderName;
        set => directory = string.IsNullOrEmpty(value) ? null : value;
    }

    public static string FilePath => Path.Combine(Directory, FileName);

    /// <summary>The set-up's choices (channel, version, user, application id, debug mode).</summary>
    public static CrashReportConfig Config { get; private set; } = new();

    /// <summary>Extra texts attached to every report (screen, device, graphics, memory).</summary>
    public static Func<IReadOnlyDictionary<string, string>>? ExtrasProvider { get; set; }

    /// <summary>True once unhandled exceptions anywhere in the process write a report.</summary>
    public static bool ExceptionHandlerEnabled => Volatile.Read(ref handlerEnabled);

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

    public static void Configure(CrashReportConfig config) => Config = config ?? new CrashReportConfig();

    public static void ReportException(string tag, Exception exception)
    {
        var inner = exception is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : exception;
        Report(tag, $"{inner.GetType().Name}: {inner.Message}", inner.StackTrace ?? string.Empty);
    }

    /// <summary>Reports a failure under a short tag, e.g. "GameManager.OnInitialize".</summary>
    public static void Report(string tag, string message, string stack)
    {
        if (reporting)
        {
            return;
        }

        reporting = true;
        try
        {
            var entry = new CrashReportEntry(Clean(tag, 200), Clean(message, MaxMessageChars), Clean(stack, MaxStackChars), DateTime.UtcNow);
            Log.Error($"[crash] {entry.Tag}: {entry.Message}" + (entry.Stack.Length > 0 ? "\n" + entry.Stack : string.Empty));
            lock (Gate)
            {
                recent.Enqueue(entry);
                while (recent.Count > KeptInMemory)
                {
                    recent.Dequeue();
                }

                Write(entry);
            }

            Notify(entry);
        }
        finally
        {
            reporting = false;
        }
    }

    /// <summary>Logged messages at this level or above become reports (null: none do).</summary>
    public static void ReportLogsFrom(LogLevel? minimum)
    {
        lock (Gate)
        {
            if (logListener is not null)
            {
                Log.RemoveListener(logListener);
                logListener = null;
            }

            if (minimum is not { } level)
            {
                return;
            }

            logListener = e =>
            {
                if (e.Level >= level && e.Level != LogLevel.Assert && !reporting && !e.Message.StartsWith("[crash]", StringComparison.Ordinal))
                {
                    Report("Log." + e.Level, e.Message, e.StackTrace);
                }
            };
            Log.AddListener(logListener);
        }
    }

    /// <summary>Unhandled exceptions on any thread, and unobserved task failures, write a report before the process goes on or ends.</summary>
    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            if (handlerEnabled)
            {
                return;
            }

            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            TaskScheduler.UnobservedTaskException += OnUnobserved;
            Volatile.Write(ref handlerEnabled, true);
        }
    }

    /// <summary>Report files waiting for upload, oldest first.</summary>
    public static string[] PendingFiles()
    {
        try
        {
            var dir = Directory;
            return System.IO.Directory.Exists(dir)
                ? [.. System.IO.Directory.GetFiles(dir, PendingPrefix + "*" + PendingExtension).OrderBy(f => f, StringComparer.Ordinal)]
                : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"crash folder {Directory} not readable: {ex.Message}");
            return [];
        }
    }

    /// <summary>Forgets the kept reports, the set-up and the chosen folder (tests, a new data directory).</summary>
    public static void Reset()
    {
        ReportLogsFrom(null);
        lock (Gate)
        {
            recent.Clear();
            directory = null;
            Config = new CrashReportConfig();
            ExtrasProvider = null;
            if (handlerEnabled)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                TaskScheduler.UnobservedTaskException -= OnUnobserved;
                handlerEnabled = false;
            }
        }
    }

    /// <summary>Control characters out (line breaks and tabs stay), likely secrets masked, length bounded.</summary>
    public static string Clean(string? text, int maxChars)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var s = text.Length > maxChars * 2 ? text[..(maxChars * 2)] : text;
        var b = new StringBuilder(Math.Min(s.Length, maxChars + 16));
        foreach (var ch in s)
        {
            if (!char.IsControl(ch) || ch is '\n' or '\t')
            {
                b.Append(ch);
            }
            else if (ch == '\r')
            {
                continue;
            }
            else
            {
                b.Append(' ');
            }
        }

        var cleaned = Secrets().Replace(b.ToString(), m => m.Groups[1].Value + "***");
        return cleaned.Length > maxChars ? cleaned[..maxChars] + " [cut]" : cleaned;
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex)
        {
            ReportException(e.IsTerminating ? "Unhandled" : "Unhandled.NonTerminating", ex);
        }
        else
        {
            Report("Unhandled", e.ExceptionObject?.ToString() ?? "unknown failure", string.Empty);
        }
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        ReportException("Task.Unobserved", e.Exception);
        e.SetObserved();
    }

    private static void Notify(CrashReportEntry entry)
    {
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

    private static void Write(CrashReportEntry entry)
    {
        try
        {
            var dir = Directory;
            System.IO.Directory.CreateDirectory(dir);
            AppendLog(dir, entry);
            WritePending(dir, entry);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"crash report not written to {Directory}: {ex.Message}");
        }
    }

    private static void AppendLog(string dir, CrashReportEntry entry)
    {
        var path = Path.Combine(dir, FileName);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxLogBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        var text = new StringBuilder()
            .Append(entry.TimeUtc.ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(" [").Append(entry.Tag).Append("] ").AppendLine(entry.Message);
        if (entry.Stack.Length > 0)
        {
            text.AppendLine(entry.Stack);
        }

        File.AppendAllText(path, text.ToString());
    }

    private static void WritePending(string dir, CrashReportEntry entry)
    {
        var existing = System.IO.Directory.GetFiles(dir, PendingPrefix + "*" + PendingExtension);
        if (existing.Length >= MaxPending)
        {
            Array.Sort(existing, StringComparer.Ordinal);
            foreach (var old in existing.Take(existing.Length - MaxPending + 1))
            {
                File.Delete(old);
            }
        }

        var name = string.Create(CultureInfo.InvariantCulture, $"{PendingPrefix}{entry.TimeUtc:yyyyMMddHHmmssfff}-{Environment.ProcessId}-{Interlocked.Increment(ref sequence):D4}{PendingExtension}");
        var bytes = JsonSerializer.SerializeToUtf8Bytes(ToDocument(entry), CrashReportJson.Default.CrashReportDocument);
        AtomicFile.Write(Path.Combine(dir, name), bytes);
    }

    private static CrashReportDocument ToDocument(CrashReportEntry entry)
    {
        var config = Config;
        Dictionary<string, string> extras = [];
        try
        {
            if (ExtrasProvider?.Invoke() is { } provided)
            {
                foreach (var (k, v) in provided)
                {
                    extras[Clean(k, 64)] = Clean(v, 256);
                }
            }
        }
        catch (Exception ex)
        {
            extras["extrasError"] = Clean(ex.Message, 256);
        }

        return new CrashReportDocument
        {
            AppId = config.AppId,
            Channel = config.Channel,
            Version = config.Version,
            User = config.User,
            Tag = entry.Tag,
            Message = entry.Message,
            Stack = entry.Stack,
            Time = entry.TimeUtc.ToString("O", CultureInfo.InvariantCulture),
            Extras = extras,
        };
    }

    // "token=abc", "password: abc", "Authorization: Bearer abc" and the like.
    [GeneratedRegex(@"((?:password|passwd|pwd|token|secret|api[_-]?key|session|authorization|sign)\s*[=:]\s*(?:bearer\s+)?)[^\s&;,""']+", RegexOptions.IgnoreCase)]
    private static partial Regex Secrets();
}
