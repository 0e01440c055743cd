using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>
/// Process-wide engine log. Safe to call from any thread; listeners run on the
/// calling thread and a throwing listener never disturbs the caller.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] listeners = [];

    /// <summary>Writes entries to standard error/output when set.</summary>
    public static bool ConsoleSink { get; set; } = true;

    /// <summary>Entries below this level are not written to the console (listeners still get them).</summary>
    public static LogLevel ConsoleMinimum { get; set; } = LogLevel.Info;

    /// <summary>Capture a stack trace for warnings as well as errors.</summary>
    public static bool StackTracesForWarnings { get; set; }

    public static void AddListener(Action<LogEntry> listener)
    {
        lock (Gate)
        {
            listeners = [.. listeners, listener];
        }
    }

    public static void RemoveListener(Action<LogEntry> listener)
    {
        lock (Gate)
        {
            var list = listeners.ToList();
            list.Remove(listener);
            listeners = [.. list];
        }
    }

    /// <summary>Channels whose lines reach the console; null for all. Listeners get every line.</summary>
    public static IReadOnlySet<string>? ConsoleChannels { get; set; }

    public static void Info(string message, [CallerFilePath] string source = "") =>
        Write(LogLevel.Info, LogChannel.FromSource(source), message, null);

    public static void Warning(string message, [CallerFilePath] string source = "") =>
        Write(LogLevel.Warning, LogChannel.FromSource(source), message, StackTracesForWarnings ? Caller() : null);

    public static void Error(string message, [CallerFilePath] string source = "") =>
        Write(LogLevel.Error, LogChannel.FromSource(source), message, Caller());

    public static void Exception(Exception exception, string? context = null, [CallerFilePath] string source = "")
    {
        var message = context is null
            ? $"{exception.GetType().Name}: {exception.Message}"
            : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Exception, LogChannel.FromSource(source), message, exception.StackTrace is { } trace ? LogStack.FromText(trace) : Caller());
    }

    public static void Assert(bool condition, string message, [CallerFilePath] string source = "")
    {
        if (!condition)
        {
            Write(LogLevel.Assert, LogChannel.FromSource(source), "Assertion failed: " + message, Caller());
        }
    }

    /// <summary>A line on a channel named by the caller (for code that speaks for another subsystem).</summary>
    public static void Info(LogChannel channel, string message) => Write(LogLevel.Info, channel, message, null);

    public static void Warning(LogChannel channel, string message) =>
        Write(LogLevel.Warning, channel, message, StackTracesForWarnings ? Caller() : null);

    public static void Error(LogChannel channel, string message) => Write(LogLevel.Error, channel, message, Caller());

    // The frames above Log's own two: the writer's. Their text is made only where it is read.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LogStack Caller() => LogStack.Capture(2);

    private static void Write(LogLevel level, LogChannel channel, string message, LogStack? stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace, DateTime.UtcNow, channel.Name);
        if (ConsoleSink && level >= ConsoleMinimum && (ConsoleChannels is not { } shown || shown.Contains(channel.Name)))
        {
            var writer = level >= LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(entry.ToString());
        }

        foreach (var listener in Volatile.Read(ref listeners))
        {
            try
            {
                listener(entry);
            }
            catch (System.Exception ex)
            {
                Console.Error.WriteLine($"[Error] log listener failed: {ex.Message}");
            }
        }
    }
}
