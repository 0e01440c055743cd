/*
 * Lists the wrap choices; Repeat is zero, but Texture starts with Clamp.
 */
namespace Tarnveil.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
