namespace Tarnveil.Engine;

/// <summary>End of a <see cref="WebDownloadClient"/> transfer.</summary>
/// <param name="Error">The failure, or null on success or cancel.</param>
/// <param name="Cancelled">Stopped by <see cref="WebDownloadClient.CancelAsync"/>.</param>
/// <param name="Path">Target path.</param>
/// <param name="Bytes">Bytes written.</param>
/// <param name="Md5">Lower-case hex MD5 of the bytes written, on success.</param>
/// <param name="UserState">What the caller passed in.</param>
public sealed record WebDownloadCompleted(Exception? Error, bool Cancelled, string Path, long Bytes, string? Md5, object? UserState)
{
    public bool Succeeded => Error is null && !Cancelled;
}
