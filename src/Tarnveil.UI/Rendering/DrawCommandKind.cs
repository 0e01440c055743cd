namespace Tarnveil.UI;

public enum DrawCommandKind : byte
{
    /// <summary>A textured (or, with no texture, solid) quad given by four corners.</summary>
    Quad,

    /// <summary>A run of text in one font, size and colour, drawn left to right from its top-left corner.</summary>
    Text,

    /// <summary>Restrict drawing to <see cref="DrawCommand.Clip"/> (already intersected with the enclosing clip).</summary>
    PushClip,

    /// <summary>Return to the clip rectangle that was active before the matching <see cref="PushClip"/>.</summary>
    PopClip,

    /// <summary>A foreign drawable (a 3D object shown inside the UI) placed by <see cref="DrawCommand.Transform"/>.</summary>
    Custom,
}
