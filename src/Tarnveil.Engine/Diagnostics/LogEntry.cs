namespace Tarnveil.Engine;

/// <summary>One line of the engine log as listeners receive it; <see cref="Channel"/> names its subsystem.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTime TimeUtc, string Channel = "")
{
    /// <summary>The console form: level, channel when known, then the message as it was written.</summary>
    public override string ToString() => Channel.Length == 0 ? $"[{Level}] {Message}" : $"[{Level}][{Channel}] {Message}";
}
