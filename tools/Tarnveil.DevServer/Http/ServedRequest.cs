namespace Tarnveil.DevServer;

/// <summary>A request as the server saw it (for tests and the console log).</summary>
/// <param name="Name">The served name (file path below the version folder, "files.txt", or the version key).</param>
public sealed record ServedRequest(string Method, string Path, string Query, string Name, string? Range, int StatusCode);
