namespace Tarnveil.Engine;

/// <summary>The microphones of the machine. Having none is a normal state: <see cref="Names"/> is empty.</summary>
public interface ICaptureDevices : IDisposable
{
    IReadOnlyList<string> Names { get; }

    /// <summary>Starts capturing mono samples at <paramref name="frequency"/>; null (with a log line) when it cannot.</summary>
    ICaptureStream? Open(string? deviceName, int frequency, double now);
}

/// <summary>One running capture.</summary>
public interface ICaptureStream : IDisposable
{
    /// <summary>
    /// Copies the samples that have arrived by <paramref name="now"/> (real seconds) into <paramref name="destination"/>;
    /// the count copied, or -1 once the device has gone away.
    /// </summary>
    int Read(Span<float> destination, double now);
}

/// <summary>A machine without microphones.</summary>
public sealed class NoCaptureDevices : ICaptureDevices
{
    public IReadOnlyList<string> Names => [];

    public ICaptureStream? Open(string? deviceName, int frequency, double now) => null;

    public void Dispose()
    {
    }
}
