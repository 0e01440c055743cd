/*
 * Records microphone audio through OpenAL's capture calls. Create loads the library and the
 * constructor looks up the entry points once; Names lists devices, and Open starts one and hands
 * back a Stream. The caller polls Stream.Read for mono samples and disposes the stream when done.
 * Streams call through their owner's function pointers, so they must be disposed before the owner.
 */
using System.Runtime.InteropServices;
using Silk.NET.OpenAL;
using Tarnveil.Engine;

namespace Tarnveil.Backend.Raylib;

/// <summary>
/// The machine's microphones through the system's OpenAL library. The library loads through
/// Silk.NET.OpenAL; the capture entry points (core since ALC 1.1) are taken from it by name, as the
/// binding package has no capture wrapper. A missing library or device means no microphone.
/// </summary>
public sealed unsafe class OpenAlCaptureDevices : ICaptureDevices
{
    private const int CaptureDeviceSpecifier = 0x310;
    private const int CaptureSamples = 0x312;
    private const int Connected = 0x313;
    private const int FormatMono16 = 0x1101;

    private readonly ALContext alc;
    private readonly delegate* unmanaged[Cdecl]<void*, int, byte*> getString;
    private readonly delegate* unmanaged[Cdecl]<byte*, uint, int, int, void*> captureOpen;
    private readonly delegate* unmanaged[Cdecl]<void*, byte> captureClose;
    private readonly delegate* unmanaged[Cdecl]<void*, void> captureStart;
    private readonly delegate* unmanaged[Cdecl]<void*, void> captureStop;
    private readonly delegate* unmanaged[Cdecl]<void*, void*, int, void> captureSamples;
    private readonly delegate* unmanaged[Cdecl]<void*, int, int, int*, void> getIntegerv;
    /// <summary>
    /// Tells Read whether the connected state may be queried, as that query belongs to an
    /// extension.
    /// </summary>
    private readonly bool hasDisconnect;

    /// <summary>
    /// Runs inside Create's try block, so an exception thrown here also ends in NoCaptureDevices.
    /// </summary>
    private OpenAlCaptureDevices(ALContext alc)
    {
        this.alc = alc;
        var native = alc.Context;
        getString = (delegate* unmanaged[Cdecl]<void*, int, byte*>)native.GetProcAddress("alcGetString");
        captureOpen = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, void*>)native.GetProcAddress("alcCaptureOpenDevice");
        captureClose = (delegate* unmanaged[Cdecl]<void*, byte>)native.GetProcAddress("alcCaptureCloseDevice");
        captureStart = (delegate* unmanaged[Cdecl]<void*, void>)native.GetProcAddress("alcCaptureStart");
        captureStop = (delegate* unmanaged[Cdecl]<void*, void>)native.GetProcAddress("alcCaptureStop");
        captureSamples = (delegate* unmanaged[Cdecl]<void*, void*, int, void>)native.GetProcAddress("alcCaptureSamples");
        getIntegerv = (delegate* unmanaged[Cdecl]<void*, int, int, int*, void>)native.GetProcAddress("alcGetIntegerv");
        hasDisconnect = alc.IsExtensionPresent("ALC_EXT_disconnect");
    }

    /// <summary>The OpenAL side, or a machine without microphones (with a log line) when the library cannot be loaded.</summary>
    public static ICaptureDevices Create()
    {
        try
        {
            return new OpenAlCaptureDevices(ALContext.GetApi(soft: false));
        }
        catch (Exception ex)
        {
            Log.Warning($"microphone: OpenAL is not available ({ex.Message}); no capture device (install libopenal1)");
            return new NoCaptureDevices();
        }
    }

    /// <summary>
    /// Asks the library again on each access, so the list is not cached; a null answer gives an
    /// empty list.
    /// </summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            // A list of NUL-terminated names ending with an empty one.
            var p = getString(null, CaptureDeviceSpecifier);
            var names = new List<string>();
            while (p is not null && *p != 0)
            {
                var name = Marshal.PtrToStringUTF8((nint)p) ?? string.Empty;
                names.Add(name);
                // Steps by UTF-8 bytes, not characters, plus the NUL. For "Mic\0USB\0\0" the
                // pointer moves 4, then 4, and stops at the empty name; an "é" counts as 2.
                p += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
            }

            return names;
        }
    }

    public ICaptureStream? Open(string? deviceName, int frequency, double now)
    {
        // OpenAL expects a NUL-terminated name, and a C# byte array has no terminator of its own.
        // A null or empty name stays null, which fixed turns into a null pointer, and that selects
        // the default device.
        var nameBytes = string.IsNullOrEmpty(deviceName) ? null : System.Text.Encoding.UTF8.GetBytes(deviceName + "\0");
        void* device;
        fixed (byte* n = nameBytes)
        {
            // One second of buffer: the frame loop drains it many times a second.
            device = captureOpen(n, (uint)frequency, FormatMono16, frequency);
        }

        if (device is null)
        {
            Log.Warning($"microphone: the capture device '{deviceName ?? "default"}' could not be opened");
            return null;
        }

        // An opened device records nothing until it is started, so samples begin to collect here.
        captureStart(device);
        return new Stream(this, device);
    }

    /// <summary>
    /// Releases the library the function pointers came from; nothing may call through them
    /// afterwards.
    /// </summary>
    public void Dispose() => alc.Dispose();

    private sealed class Stream(OpenAlCaptureDevices owner, void* device) : ICaptureStream
    {
        /// <summary>
        /// Reused between reads and replaced only when a read needs more room.
        /// </summary>
        private short[] pcm = new short[1024];
        /// <summary>
        /// A field of its own, so that Dispose can set it to null; null marks the stream as closed.
        /// </summary>
        private void* device = device;

        /// <summary>
        /// Returns -1 when the stream is closed or the device is reported gone, 0 when nothing is
        /// waiting or the destination is empty, and otherwise the number of samples written at the
        /// start of destination. It does not wait for more.
        /// </summary>
        public int Read(Span<float> destination, double now)
        {
            if (device is null)
            {
                return -1;
            }

            int value;
            if (owner.hasDisconnect)
            {
                owner.getIntegerv(device, Connected, 1, &value);
                if (value == 0)
                {
                    return -1;
                }
            }

            owner.getIntegerv(device, CaptureSamples, 1, &value);
            // Requesting more samples than are waiting is an OpenAL error, so the count is capped
            // by both sides. With 700 waiting and room for 480, 480 are read and 220 stay for the
            // next call.
            var n = Math.Clamp(value, 0, destination.Length);
            if (n == 0)
            {
                return 0;
            }

            if (pcm.Length < n)
            {
                pcm = new short[n];
            }

            fixed (short* p = pcm)
            {
                owner.captureSamples(device, p, n);
            }

            for (var i = 0; i < n; i++)
            {
                // Scales 16-bit samples to the range -1 up to just below 1: -32768 gives -1 and
                // 16384 gives 0.5.
                destination[i] = pcm[i] / 32768f;
            }

            return n;
        }

        public void Dispose()
        {
            // Makes a second Dispose do nothing, so the device is not closed twice.
            if (device is null)
            {
                return;
            }

            // Stop and close both need the live handle, so it is cleared last; from then on Read
            // returns -1.
            owner.captureStop(device);
            owner.captureClose(device);
            device = null;
        }
    }
}
