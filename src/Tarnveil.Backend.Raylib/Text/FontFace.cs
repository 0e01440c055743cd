/*
 * Ties a parsed face to an unmanaged copy of its bytes, whose address stays fixed until Dispose
 * frees it.
 */
using System.Runtime.InteropServices;

namespace Tarnveil.Backend.Raylib;

/// <summary>A loaded face: its tables plus a native copy of the file for the rasteriser.</summary>
public sealed unsafe class FontFace : IDisposable
{
    private static int nextId;

    public FontFace(string name, SfntFace face, bool bold)
    {
        Name = name;
        Face = face;
        IsBold = bold;
        // Atomic, so faces built on different threads get distinct ids; the first is 1.
        Id = Interlocked.Increment(ref nextId);
        DataLength = face.Data.Length;
        NativeData = (byte*)NativeMemory.Alloc((nuint)DataLength);
        face.Data.CopyTo(new Span<byte>(NativeData, DataLength));
    }

    public int Id { get; }

    public string Name { get; }

    public SfntFace Face { get; }

    public bool IsBold { get; }

    public byte* NativeData { get; private set; }

    public int DataLength { get; }

    public void Dispose()
    {
        if (NativeData != null)
        {
            NativeMemory.Free(NativeData);
            // Makes a second Dispose skip the free. Pointers taken from NativeData earlier are
            // invalid from here on.
            NativeData = null;
        }
    }
}
