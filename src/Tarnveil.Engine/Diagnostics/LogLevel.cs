/*
 * Severities in ascending order; LogRecorder filters with >=, so reordering changes its results.
 */
namespace Tarnveil.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
    Assert,
}
