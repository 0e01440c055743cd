namespace Tarnveil.Scripting;

/// <summary>
/// A class whose objects are made in great numbers and handed to the scripts once or twice (socket
/// message buffers) keeps its own script-side object here, instead of in the host's weak table,
/// whose entries are costly to add and to collect.
/// </summary>
public interface IKeepsScriptBox
{
    /// <summary>Set and read by the script host only.</summary>
    object? ScriptBox { get; set; }
}
