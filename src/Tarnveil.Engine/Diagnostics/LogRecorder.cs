/*
 * Adds a listener to Log on construction and stores what it receives until Dispose removes the
 * listener; entries already collected stay readable.
 */
namespace Tarnveil.Engine;

/// <summary>Collects log entries while alive; used by tests and tools to inspect what was logged.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> entries = [];
    /// <summary>
    /// Kept so Dispose hands RemoveListener the same delegate that was added.
    /// </summary>
    private readonly Action<LogEntry> listener;

    public LogRecorder()
    {
        listener = e =>
        {
            lock (entries)
            {
                entries.Add(e);
            }
        };
        Log.AddListener(listener);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                // Copied under the lock, so callers can enumerate while new entries arrive.
                return [.. entries];
            }
        }
    }

    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level >= LogLevel.Error);

    /// <summary>
    /// Case-sensitive; a minimum of Warning also matches Error, Exception and Assert.
    /// </summary>
    public bool Contains(LogLevel minimum, string fragment) =>
        Entries.Any(e => e.Level >= minimum && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveListener(listener);
}
