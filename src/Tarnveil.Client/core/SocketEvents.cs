/*
 * Unpacks a socket event body that may be either a KeyValuePair or a value tuple of int and
 * ByteBuffer. Any other body, null included, returns false with code 0 and a null buffer.
 */
namespace Tarnveil;

/// <summary>Reads the (event code, byte buffer) pair a socket event carries.</summary>
internal static class SocketEvents
{
    public static bool TryRead(object body, out int code, out ByteBuffer? buffer)
    {
        switch (body)
        {
            case KeyValuePair<int, ByteBuffer> pair:
                (code, buffer) = (pair.Key, pair.Value);
                return true;
            case ValueTuple<int, ByteBuffer> tuple:
                (code, buffer) = tuple;
                return true;
            default:
                code = 0;
                buffer = null;
                return false;
        }
    }
}
