/*
 * Binds a handful of functions straight from libGL.so.1, with the constants they take. The library
 * is resolved at the first call, not at startup, and the calls act on the GL context current on
 * the calling thread, so the window must be open first. Text is the one member that handles a
 * missing library; the bare imports let the exception through.
 */
using System.Runtime.InteropServices;

namespace Tarnveil.Backend.Raylib;

/// <summary>The few GL entry points the raylib layer does not expose.</summary>
internal static partial class GlNative
{
    public const uint DepthBufferBit = 0x00000100;
    public const int FragmentShader = 0x8B30;
    public const int VertexShader = 0x8B31;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    /// <summary>
    /// GL's boolean is one byte, hence the U1 marshalling. The pointer must cover 16 floats per
    /// matrix, and the upload goes to the program in use.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glUniformMatrix4fv")]
    public static unsafe partial void UniformMatrix4(int location, int count, [MarshalAs(UnmanagedType.U1)] bool transpose, float* value);

    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint Version = 0x1F02;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    public static partial IntPtr GetString(uint name);

    /// <summary>A GL string of the current context, empty when the driver gives none.</summary>
    public static string Text(uint name)
    {
        // The driver owns the returned string, so it is copied and not freed; a null pointer, as
        // without a current context, becomes an empty string.
        try
        {
            return Marshal.PtrToStringUTF8(GetString(name)) ?? string.Empty;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return string.Empty;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glUniform1fv")]
    public static unsafe partial void Uniform1(int location, int count, float* value);

    /// <summary>
    /// Reads 4 * count floats from the pointer, where Uniform1 reads count.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glUniform4fv")]
    public static unsafe partial void Uniform4(int location, int count, float* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glUniform1i")]
    public static partial void UniformInt(int location, int value);

    public const int None = 0;
    public const int Texture2D = 0x0DE1;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Linear = 0x2601;
    /// <summary>
    /// With the compare mode set to CompareRefToTexture, a shadow sampler returns the result of the
    /// depth comparison instead of the stored depth.
    /// </summary>
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;

    /// <summary>
    /// Changes the texture currently bound to the target, so bind the right one first.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    public static partial void TexParameter(int target, int name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glDrawBuffer")]
    public static partial void DrawBuffer(int mode);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadBuffer")]
    public static partial void ReadBuffer(int mode);

    /// <summary>
    /// A shader still attached to a program is only marked, and goes away once it is detached.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteShader")]
    public static partial void DeleteShader(uint shader);
}
