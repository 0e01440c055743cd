/*
 * Thin wrappers that convert engine colours and pass rectangles, lines and clipping to raylib.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

/// <summary>Screen-space drawing in top-left pixels, for the UI and overlays.</summary>
public static class Draw2D
{
    public static void FillRect(float x, float y, float w, float h, Engine.Color color) =>
        RL.DrawRectangleRec(new Rectangle(x, y, w, h), RaylibGraphicsDevice.ToRaylib(color));

    public static void Line(Vector2 a, Vector2 b, float thickness, Engine.Color color) =>
        RL.DrawLineEx(a, b, thickness, RaylibGraphicsDevice.ToRaylib(color));

    /// <summary>
    /// Negative sizes become 0. raylib holds a single scissor rectangle: a second push replaces the
    /// first, and PopClip turns clipping off altogether.
    /// </summary>
    public static void PushClip(int x, int y, int w, int h) => RL.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));

    public static void PopClip() => RL.EndScissorMode();
}
