/*
 * Keeps a shape description and turns it into draw commands each time it is drawn. DrawRect and
 * DrawEllipse only store the shape, size and colours; Draw later reads them with the current Width
 * and Height, so resizing the object resizes the shape. A native object is independent of the
 * shape and is added after it. Hit testing follows the same state: an empty graph is not hit, and
 * an ellipse is hit only inside its curve.
 */
using Tarnveil.Engine;
using System.Numerics;

namespace Tarnveil.UI;

/// <summary>
/// A plain shape (rectangle or ellipse with an optional outline), or a holder that shows a foreign
/// drawable such as a 3D object inside the UI.
/// </summary>
public class UiGraph : UiObject
{
    /// <summary>
    /// Each segment spans 15 degrees and costs one draw command; a higher number gives a smoother
    /// edge for more commands.
    /// </summary>
    private const int EllipseSegments = 24;

    public UiGraphShape Shape { get; private set; }

    public float LineSize { get; private set; }

    public UiColor LineColor { get; private set; }

    public UiColor FillColor { get; set; } = UiColor.White;

    /// <summary>What the holder shows (drawn by the backend), or null.</summary>
    public IUiCustomDrawable? NativeObject { get; private set; }

    public void DrawRect(float width, float height, float lineSize, UiColor lineColor, UiColor fillColor)
    {
        SetSize(width, height);
        Shape = UiGraphShape.Rect;
        LineSize = lineSize;
        LineColor = lineColor;
        FillColor = fillColor;
    }

    public void DrawEllipse(float width, float height, UiColor fillColor)
    {
        SetSize(width, height);
        Shape = UiGraphShape.Ellipse;
        // Ellipses are drawn without an outline, so a line size left from an earlier rectangle is
        // reset.
        LineSize = 0;
        FillColor = fillColor;
    }

    /// <summary>
    /// Size, colours and the native object stay; only the shape stops being drawn.
    /// </summary>
    public void Clear() => Shape = UiGraphShape.None;

    /// <summary>Makes the graph show <paramref name="drawable"/> (null to stop showing it).</summary>
    public void SetNativeObject(IUiCustomDrawable? drawable) => NativeObject = drawable;

    protected override bool HitLocal(Vector2 p)
    {
        // With nothing to show, touches pass through, whatever the size of the object.
        if (Shape == UiGraphShape.None && NativeObject is null)
        {
            return false;
        }

        if (Shape == UiGraphShape.Ellipse)
        {
            var rx = Width / 2;
            var ry = Height / 2;
            if (rx <= 0 || ry <= 0)
            {
                return false;
            }

            // Scales the point so the ellipse becomes a unit circle. For 100 by 50, the point (75,
            // 25) gives 0.5 and 0, sum 0.25, inside; the corner (0, 0) gives -1 and -1, sum 2,
            // outside. The radius check above prevents division by zero.
            var dx = (p.X - rx) / rx;
            var dy = (p.Y - ry) / ry;
            return (dx * dx) + (dy * dy) <= 1;
        }

        return base.HitLocal(p);
    }

    internal override void Draw(UiRenderContext ctx, in Matrix3x2 world, float parentAlpha, bool parentGrayed)
    {
        var alpha = parentAlpha * Alpha;
        var grayed = parentGrayed || Grayed;
        var list = ctx.List;
        switch (Shape)
        {
            case UiGraphShape.Rect:
                {
                    var fill = FillColor.WithAlpha(alpha);
                    var l = LineSize;
                    // The outline lies inside the object's bounds. Top and bottom strips take the
                    // full width and the side strips fit between them, so no corner is blended
                    // twice when the colour is translucent. At 100 by 50 with line size 2, the
                    // sides are 46 high and the fill is 96 by 46.
                    if (l > 0 && LineColor.A > 0)
                    {
                        var lc = LineColor.WithAlpha(alpha);
                        list.AddQuad(null, default, world, new UiRect(0, 0, Width, l), lc, grayed);
                        list.AddQuad(null, default, world, new UiRect(0, Height - l, Width, l), lc, grayed);
                        list.AddQuad(null, default, world, new UiRect(0, l, l, Height - (2 * l)), lc, grayed);
                        list.AddQuad(null, default, world, new UiRect(Width - l, l, l, Height - (2 * l)), lc, grayed);
                    }

                    if (fill.A > 0)
                    {
                        list.AddQuad(null, default, world, new UiRect(l, l, Width - (2 * l), Height - (2 * l)), fill, grayed);
                    }

                    break;
                }

            case UiGraphShape.Ellipse:
                DrawEllipse(list, world, FillColor.WithAlpha(alpha), grayed);
                break;
        }

        // Added after the shape, so the shape acts as its background. The command receives both
        // the transform and the transformed corners of the object's bounds.
        if (NativeObject is not null)
        {
            ref var c = ref list.Add(DrawCommandKind.Custom);
            c.Custom = NativeObject;
            c.Transform = world;
            c.Color = UiColor.White.WithAlpha(alpha);
            c.SetCorners(world, new UiRect(0, 0, Width, Height));
        }
    }

    private void DrawEllipse(DrawList list, in Matrix3x2 world, UiColor color, bool grayed)
    {
        if (color.A == 0)
        {
            return;
        }

        var rx = Width / 2;
        var ry = Height / 2;
        // The vertices are written straight into the commands, so they are moved into world space
        // here, unlike the rectangles, which hand AddQuad the matrix.
        var centre = Vector2.Transform(new Vector2(rx, ry), world);
        for (var i = 0; i < EllipseSegments; i++)
        {
            // The end angle of one segment is computed by the same expression as the start angle
            // of the next, so neighbouring slices share their edge exactly. Angle 0 is the middle
            // of the right side.
            var a0 = i * FloatMath.Tau / EllipseSegments;
            var a1 = (i + 1) * FloatMath.Tau / EllipseSegments;
            ref var c = ref list.Add(DrawCommandKind.Quad);
            // P0 and P3 are both the centre, which collapses the quad into a triangle: one slice
            // of the fan.
            c.P0 = centre;
            c.P1 = Vector2.Transform(new Vector2(rx + (rx * FloatMath.Cos(a0)), ry + (ry * FloatMath.Sin(a0))), world);
            c.P2 = Vector2.Transform(new Vector2(rx + (rx * FloatMath.Cos(a1)), ry + (ry * FloatMath.Sin(a1))), world);
            c.P3 = centre;
            c.Color = color;
            c.Grayed = grayed;
        }
    }
}
