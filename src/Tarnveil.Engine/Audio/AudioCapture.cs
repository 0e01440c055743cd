namespace Tarnveil.Engine;

/// <summary>
/// Microphone capture into a clip: start with a rate, a length and a loop flag, read the position in
/// samples, end. One capture runs at a time; samples are pulled from the device once a frame and
/// whenever the position is asked for, so the position is always up to date.
/// </summary>
public static class AudioCapture
{
    private static ICaptureDevices devices = new NoCaptureDevices();
    private static ICaptureStream? stream;
    private static AudioClip? clip;
    private static bool loop;
    private static int position;
    private static float[] chunk = new float[4096];

    /// <summary>The capture side in use; setting it ends a running capture.</summary>
    public static ICaptureDevices Devices
    {
        get => devices;
        set
        {
            End(null);
            devices = value ?? new NoCaptureDevices();
        }
    }

    /// <summary>Real seconds for the capture devices; the current host's real-time clock unless replaced.</summary>
    public static Func<double> Now { get; set; } = DefaultNow;

    public static IReadOnlyList<string> DeviceNames => devices.Names;

    public static bool HasDevice => devices.Names.Count > 0;

    /// <summary>The clip being filled, or null.</summary>
    public static AudioClip? Clip => clip;

    /// <summary>Pulls samples once a frame (before the updates, so scripts see fresh levels).</summary>
    public static void Attach(EngineHost host) => host.AddFrameHook(FramePhase.BeforeUpdate, Pump);

    /// <summary>
    /// Starts filling a new clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/>; a capture
    /// already running is ended first. Null when there is no such device or it cannot be opened.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loopBuffer, int lengthSec, int frequency)
    {
        End(null);
        if (!HasDevice || lengthSec <= 0 || frequency <= 0)
        {
            return null;
        }

        var s = devices.Open(deviceName, frequency, Now());
        if (s is null)
        {
            return null;
        }

        stream = s;
        loop = loopBuffer;
        position = 0;
        clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        return clip;
    }

    public static bool IsRecording(string? deviceName)
    {
        Pump();
        return stream is not null;
    }

    /// <summary>Samples written into the clip so far (wrapping with a looping buffer); 0 when not capturing.</summary>
    public static int GetPosition(string? deviceName)
    {
        Pump();
        return stream is null ? 0 : position;
    }

    public static void End(string? deviceName)
    {
        var s = stream;
        stream = null;
        if (s is null)
        {
            return;
        }

        try
        {
            s.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "microphone: closing the capture");
        }
    }

    /// <summary>Moves what the device has captured into the clip.</summary>
    public static void Pump()
    {
        if (stream is null || clip is null)
        {
            return;
        }

        if (clip.IsDestroyed)
        {
            End(null);
            return;
        }

        var now = Now();
        var total = clip.SampleCount;
        while (stream is not null)
        {
            var room = loop ? total : total - position;
            if (room <= 0)
            {
                // A full buffer without looping ends the capture, as a phone's microphone does.
                End(null);
                return;
            }

            int n;
            try
            {
                n = stream.Read(chunk.AsSpan(0, Math.Min(chunk.Length, room)), now);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "microphone: reading samples");
                n = -1;
            }

            if (n < 0)
            {
                Log.Warning("microphone: the capture device went away; capture ended");
                End(null);
                return;
            }

            if (n == 0)
            {
                return;
            }

            Write(n, total);
        }
    }

    private static void Write(int n, int total)
    {
        var written = 0;
        while (written < n)
        {
            var run = Math.Min(n - written, total - position);
            clip!.SetData(chunk.AsSpan(written, run), position);
            written += run;
            position += run;
            if (position >= total && loop)
            {
                position = 0;
            }
        }
    }

    /// <summary>No device, nothing running (tests).</summary>
    public static void Reset()
    {
        End(null);
        clip = null;
        position = 0;
        devices.Dispose();
        devices = new NoCaptureDevices();
        Now = DefaultNow;
    }

    private static double DefaultNow() => EngineHost.Current?.Clock.RealtimeAsDouble ?? 0;
}
