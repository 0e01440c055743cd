/*
 * Fixes each name as a compile-time constant, so an assembly using one keeps the old text until it
 * is rebuilt.
 */
namespace Tarnveil;

/// <summary>Notification names sent through the facade.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    /// <summary>
    /// Begins in lower case, unlike its neighbours, so a case-sensitive match needs this exact
    /// spelling.
    /// </summary>
    public const string INIT_FINISH = "initializeFinish";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}
