namespace Tarnveil.Engine;

/// <summary>
/// One line of the engine log as listeners receive it; <see cref="Channel"/> names its subsystem. Error,
/// exception and assert lines carry the writer's stack (<see cref="Stack"/>), put into text on first read.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, LogStack? Stack, DateTime TimeUtc, string Channel = "")
{
    /// <summary>The stack as text; empty for lines without one.</summary>
    public string StackTrace => Stack?.Text ?? string.Empty;

    /// <summary>The console form: level, channel when known, then the message as it was written.</summary>
    public override string ToString() => Channel.Length == 0 ? $"[{Level}] {Message}" : $"[{Level}][{Channel}] {Message}";
}
