using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests;

public class LogTests
{
    [Fact]
    public void ListenersReceiveEntriesAndAThrowingListenerDoesNotDisturbOthers()
    {
        Action<LogEntry> bad = _ => throw new InvalidOperationException("boom");
        Log.AddListener(bad);
        try
        {
            using var rec = new LogRecorder();
            Log.Error("named failure");
            Log.Assert(true, "never");
            Log.Assert(false, "checked");
            Assert.Contains(rec.Entries, e => e.Level == LogLevel.Error && e.Message == "named failure" && e.StackTrace.Length > 0);
            Assert.Contains(rec.Entries, e => e.Level == LogLevel.Assert && e.Message.Contains("checked"));
            Assert.DoesNotContain(rec.Entries, e => e.Message.Contains("never"));
        }
        finally
        {
            Log.RemoveListener(bad);
        }
    }
}
