/*
 * Draws a sprite at the object's size, either as one quad or as up to nine. Draw combines the
 * object's colour, opacity and grayed state with those of its parent and hands over to DrawSprite.
 * DrawSprite is static and takes its destination as a parameter, so it depends on no UiImage
 * instance.
 */
using System.Numerics;

namespace Tarnveil.UI;

/// <summary>A picture from a package atlas or any texture, stretched or 9-sliced to the object's size.</summary>
public class UiImage : UiObject
{
    public UiSprite? Sprite { get; set; }

    public UiColor Color { get; set; } = UiColor.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>
    /// An image without a sprite is invisible and must not catch touches.
    /// </summary>
    protected override bool HitLocal(Vector2 p) => Sprite is not null && base.HitLocal(p);

    internal override void Draw(UiRenderContext ctx, in Matrix3x2 world, float parentAlpha, bool parentGrayed)
    {
        if (Sprite is null)
        {
            return;
        }

        DrawSprite(ctx.List, Sprite, world, new UiRect(0, 0, Width, Height), Color.WithAlpha(parentAlpha * Alpha), parentGrayed || Grayed, FlipX, FlipY);
    }

    /// <summary>Draws a sprite into <paramref name="dest"/> (local units), 9-sliced when it has a grid and is resized.</summary>
    internal static void DrawSprite(DrawList list, UiSprite sprite, in Matrix3x2 world, UiRect dest, UiColor color, bool grayed, bool flipX = false, bool flipY = false)
    {
        var src = sprite.Rect;
        if (flipX)
        {
            // Mirrors by starting at the far edge with a negative width: x 10 with width 20
            // becomes x 30 with width -20.
            src = new UiRect(src.Right, src.Y, -src.Width, src.Height);
        }

        if (flipY)
        {
            src = new UiRect(src.X, src.Bottom, src.Width, -src.Height);
        }

        // Applied on top of a requested vertical flip, so when both are set they cancel out.
        if (sprite.Texture.FlipY)
        {
            src = new UiRect(src.X, src.Bottom, src.Width, -src.Height);
        }

        // A single quad is enough without a grid or at the sprite's own size. Flipped sprites also
        // go this way and are stretched whole, even when they have a grid.
        if (sprite.Scale9Grid is not { } g || flipX || flipY || (dest.Width == sprite.Rect.Width && dest.Height == sprite.Rect.Height))
        {
            list.AddQuad(sprite.Texture, src, world, dest, color, grayed);
            return;
        }

        // Source columns/rows: left border, stretchable middle, right border.
        var sw = sprite.Rect.Width;
        var sh = sprite.Rect.Height;
        var l = g.X;
        var t = g.Y;
        var r = sw - g.Right;
        var b = sh - g.Bottom;

        // Borders shrink proportionally when the destination is smaller than both borders together.
        var kx = l + r > dest.Width && l + r > 0 ? dest.Width / (l + r) : 1;
        var ky = t + b > dest.Height && t + b > 0 ? dest.Height / (t + b) : 1;
        // Cut positions in the source and the destination. A sprite 30 wide with a grid from 10 to
        // 20, drawn 100 wide, cuts the source at 0, 10, 20, 30 and the destination at 0, 10, 90,
        // 100. Drawn 10 wide, kx is 0.5 and the destination cuts are 0, 5, 5, 10.
        Span<float> sx = [0, l, sw - r, sw];
        Span<float> sy = [0, t, sh - b, sh];
        Span<float> dx = [0, l * kx, dest.Width - (r * kx), dest.Width];
        Span<float> dy = [0, t * ky, dest.Height - (b * ky), dest.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dw = dx[col + 1] - dx[col];
                var dh = dy[row + 1] - dy[row];
                // A cell collapses when a border is zero or the shrunken borders leave no middle;
                // it adds no quad.
                if (dw <= 0 || dh <= 0)
                {
                    continue;
                }

                var s = new UiRect(sprite.Rect.X + sx[col], sprite.Rect.Y + sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                list.AddQuad(sprite.Texture, s, world, new UiRect(dest.X + dx[col], dest.Y + dy[row], dw, dh), color, grayed);
            }
        }
    }
}
