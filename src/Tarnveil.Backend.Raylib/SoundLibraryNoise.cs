using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnveil.Backend.Raylib;

/// <summary>
/// The system sound library prints a dozen lines to the terminal for every device it probes and
/// does not find; on a machine without a sound card that buries the game's own output. Its
/// messages are dropped here, and the shell says in one line that sound is off.
/// </summary>
internal static unsafe partial class SoundLibraryNoise
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux())
        {
            return;
        }

        silenced = true;
        try
        {
            snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No such library: nothing prints either.
        }
    }

    // The handler is variadic in C; the fixed arguments are all it reads, and it reads none.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(IntPtr handler);
}
