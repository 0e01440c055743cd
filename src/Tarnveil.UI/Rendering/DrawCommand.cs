using System.Numerics;

namespace Tarnveil.UI;

/// <summary>
/// One entry of the flat draw list. All positions are screen pixels, y downward.
/// Fields that a kind does not use are left at their defaults.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;

    /// <summary>Quad: the texture, or null for a solid colour.</summary>
    public UiTexture? Texture;

    /// <summary>Quad: the texture region in texture pixels.</summary>
    public UiRect Source;

    /// <summary>
    /// Corners top-left, top-right, bottom-right, bottom-left. Quad: where the texture region goes.
    /// Text: the run's box; draw the glyphs from P0 (top of the line box) along P0→P1.
    /// </summary>
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;

    /// <summary>Tint (quads) or text colour, alpha already multiplied by the object's opacity.</summary>
    public UiColor Color;

    /// <summary>Text: the string holding the run; the run is <see cref="TextStart"/>..+<see cref="TextLength"/> (NFC).</summary>
    public string? Text;
    public int TextStart;
    public int TextLength;

    /// <summary>Text: font family name or comma-separated fallback list.</summary>
    public string? FontFamily;

    /// <summary>Text: font size in UI units; multiply by <see cref="Scale"/> for pixels.</summary>
    public float FontSize;

    /// <summary>Text: extra space in UI units after each glyph.</summary>
    public float LetterSpacing;

    public TextStyle Style;

    /// <summary>Text: uniform scale from UI units to pixels. Custom: unused.</summary>
    public float Scale;

    /// <summary>Text: rotation in degrees, clockwise, about <see cref="P0"/>.</summary>
    public float Rotation;

    /// <summary>PushClip: the clip rectangle in screen pixels.</summary>
    public UiRect Clip;

    /// <summary>Custom: the drawable and its UI-to-screen transform (origin at the object's top-left).</summary>
    public IUiCustomDrawable? Custom;
    public Matrix3x2 Transform;

    /// <summary>True when the quad is drawn greyed out (desaturated).</summary>
    public bool Grayed;

    /// <summary>Sets the four corners to <paramref name="local"/> mapped through <paramref name="m"/>.</summary>
    public void SetCorners(in Matrix3x2 m, in UiRect local)
    {
        P0 = Vector2.Transform(new Vector2(local.X, local.Y), m);
        P1 = Vector2.Transform(new Vector2(local.Right, local.Y), m);
        P2 = Vector2.Transform(new Vector2(local.Right, local.Bottom), m);
        P3 = Vector2.Transform(new Vector2(local.X, local.Bottom), m);
    }

    public readonly string TextRun => Text is null ? string.Empty : Text.Substring(TextStart, TextLength);

    public readonly ReadOnlySpan<char> TextSpan => Text is null ? default : Text.AsSpan(TextStart, TextLength);
}
