using System.Text;
using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// Strings cross the boundary as UTF-8 byte strings. ASCII text is the same in both forms,
/// so the common case passes through without a copy.
/// </summary>
internal static class LuaText
{
    public static string ToScript(string text) => Ascii.IsValid(text) ? text : LuaByteString.EncodeUtf8(text);

    public static string FromLua(string byteString) =>
        Ascii.IsValid(byteString) ? byteString : LuaByteString.DecodeUtf8(byteString);
}
