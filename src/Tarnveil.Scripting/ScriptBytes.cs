using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// Bytes a bound method hands to the scripts as a byte string, read straight from where they lie, so
/// no array is made on the way. Converted the moment the method returns: the bytes need only last until then.
/// </summary>
public readonly struct ScriptBytes
{
    private readonly byte[]? array;
    private readonly int offset;
    private readonly int count;

    public ScriptBytes(byte[] array, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, array.Length - offset);
        this.array = array;
        this.offset = offset;
        this.count = count;
    }

    public int Length => count;

    public ReadOnlySpan<byte> Span => array is null ? default : array.AsSpan(offset, count);

    public byte[] ToArray() => Span.ToArray();

    internal LuaValue ToScriptValue() => LuaByteString.FromBytes(Span);
}
