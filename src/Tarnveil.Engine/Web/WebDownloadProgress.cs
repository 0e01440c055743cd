namespace Tarnveil.Engine;

/// <summary>Progress of a <see cref="WebDownloadClient"/> transfer; TotalBytes is -1 when not announced.</summary>
public readonly record struct WebDownloadProgress(long BytesReceived, long TotalBytes, object? UserState);
