namespace Tarnveil;

/// <summary>One crash report: where it happened (tag), what and the stack.</summary>
public sealed record CrashReportEntry(string Tag, string Message, string Stack, DateTime TimeUtc);
