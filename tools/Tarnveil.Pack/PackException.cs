namespace Tarnveil.Pack;

/// <summary>A content problem that stops the build; the message names the file.</summary>
public sealed class PackException(string message) : Exception(message);
