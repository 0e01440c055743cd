/*
 * Plays a UI draw list back through raylib, in command order. Render resets the per-frame state
 * and sends each command through Draw to the quad, text, clip or custom path. Text takes faces and
 * metrics from Fonts and bitmaps from Atlas, while quads get their textures through TextureOf.
 * Rlgl collects vertices in a batch, so the batch is flushed before scissor or shader state
 * changes and before custom drawers run; new paths that change such state must do the same. The
 * graphics context must be alive for both Render and Dispose.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tarnveil.Engine;
using Tarnveil.UI;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

/// <summary>Draws the UI toolkit's flat draw list on the screen: quads, text runs, clips and custom drawables.</summary>
public sealed class UiDrawListRenderer : IUiRenderer, IDisposable
{
    /// <summary>
    /// Replaces the colour with its weighted brightness and keeps alpha: pure red becomes a gray of
    /// 0.299. The input and sampler names are the ones raylib binds by default.
    /// </summary>
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private readonly RaylibGraphicsDevice device;
    private readonly Stack<UiRect> clips = new();
    private readonly HashSet<Type> reportedCustom = [];
    private Raylib_cs.Shader gray;
    private bool grayLoaded;

    public UiDrawListRenderer(RaylibGraphicsDevice device, FontSystem fonts)
    {
        this.device = device;
        Fonts = fonts;
        // Registered like any other drawer, so callers can replace it through CustomDrawers.
        CustomDrawers[typeof(UiSceneObjectHolder)] = DrawSceneObjects;
    }

    /// <summary>Depth range, in UI units in front of the screen, that models shown in the UI may use.</summary>
    public const float SceneObjectDepth = 4000;

    public FontSystem Fonts { get; }

    /// <summary>
    /// Owned and disposed here, unlike Fonts, which is passed in and left to its owner.
    /// </summary>
    public GlyphAtlas Atlas { get; } = new();

    /// <summary>Draws custom drawables (3D shown in the UI) by type; given the command with its transform.</summary>
    public Dictionary<Type, Action<DrawCommand>> CustomDrawers { get; } = [];

    public int QuadsLastFrame { get; private set; }

    public int GlyphsLastFrame { get; private set; }

    public void Render(DrawList drawList)
    {
        QuadsLastFrame = 0;
        GlyphsLastFrame = 0;
        clips.Clear();
        foreach (ref readonly var c in drawList.Commands)
        {
            // Caught per command, so one failing item is logged and the rest of the UI still
            // draws.
            try
            {
                Draw(c);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI draw ({c.Kind})");
            }
        }

        // Flushes while the last clip is still active, then closes any clip left open by an
        // unmatched push so that it does not cut off later drawing.
        Rlgl.DrawRenderBatchActive();
        if (clips.Count > 0)
        {
            RL.EndScissorMode();
            clips.Clear();
        }
    }

    public void Dispose()
    {
        Atlas.Dispose();
        if (grayLoaded)
        {
            RL.UnloadShader(gray);
        }
    }

    private void Draw(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Quad:
                DrawQuad(c);
                break;
            case DrawCommandKind.Text:
                DrawText(c);
                break;
            case DrawCommandKind.PushClip:
                clips.Push(c.Clip);
                ApplyClip();
                break;
            case DrawCommandKind.PopClip:
                // A pop without a matching push is tolerated and leaves drawing unclipped.
                if (clips.Count > 0)
                {
                    clips.Pop();
                }

                ApplyClip();
                break;
            case DrawCommandKind.Custom:
                if (c.Custom is not null && DrawerFor(c.Custom.GetType()) is { } drawer)
                {
                    // Puts the quads queued so far on the screen first, so the custom item lands
                    // on top of them and its state changes do not affect them.
                    Rlgl.DrawRenderBatchActive();
                    drawer(c);
                }
                else if (c.Custom is not null && reportedCustom.Add(c.Custom.GetType()))
                {
                    Log.Warning($"UI: nothing draws '{c.Custom.GetType().Name}' items");
                }

                break;
        }
    }

    // A drawer registered for a base class draws its subclasses too.
    private Action<DrawCommand>? DrawerFor(Type? type)
    {
        // Starts at the exact type and walks up, so the nearest registered class wins. Interfaces
        // are not searched.
        for (; type is not null; type = type.BaseType)
        {
            if (CustomDrawers.TryGetValue(type, out var drawer))
            {
                return drawer;
            }
        }

        return null;
    }

    /// <summary>
    /// Models held for the UI: their own space (y up, in UI units) is placed at the graph's top-left
    /// with y turned down, then drawn through an orthographic view of the screen looking along +z.
    /// </summary>
    private void DrawSceneObjects(DrawCommand c)
    {
        if (c.Custom is not UiSceneObjectHolder { IsDisposed: false } holder || holder.Renderers.Count == 0)
        {
            return;
        }

        var m = c.Transform;
        // Widens the 2D transform to 4x4 in row-vector form, with the translation in the last row.
        var ui = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        // The flip applies first, then the UI transform: with a translation of (100, 50), model
        // point (10, 20) lands at (110, 30), so model up is screen up.
        var placement = Matrix4x4.CreateScale(1, -1, 1) * ui;
        float w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        const float n = 0, f = SceneObjectDepth;
        // Maps x from 0..w to -1..1, y from 0..h to 1..-1 and z from 0..4000 to -1..1. Depth
        // outside that range is clipped.
        var projection = new Matrix4x4(
            2f / w, 0, 0, 0,
            0, -2f / h, 0, 0,
            0, 0, 2f / (f - n), 0,
            -1, 1, -(f + n) / (f - n), 1);
        RenderPipeline.DrawRenderers(holder.Renderers, placement, Matrix4x4.Identity, projection, device);
    }

    private void ApplyClip()
    {
        // Queued vertices must be drawn under the old clip, because the scissor applies when the
        // batch is flushed and not when vertices are added.
        Rlgl.DrawRenderBatchActive();
        RL.EndScissorMode();
        if (clips.Count > 0)
        {
            // The top rectangle alone takes effect; it is not intersected with the outer ones
            // here. Scissors need whole pixels, so x 10.6 with width 20.2 becomes 10 and 21.
            var r = clips.Peek();
            RL.BeginScissorMode((int)FloatMath.Floor(r.X), (int)FloatMath.Floor(r.Y), (int)FloatMath.Ceiling(r.Width), (int)FloatMath.Ceiling(r.Height));
        }
    }

    private void DrawQuad(in DrawCommand c)
    {
        Raylib_cs.Texture2D tex;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (c.Texture is null)
        {
            // An untextured quad samples a single point, the centre of raylib's shapes rectangle,
            // so the vertex colour alone varies what is seen and the quad can share the textured
            // path.
            tex = RL.GetShapesTexture();
            var r = RL.GetShapesTextureRectangle();
            u0 = u1 = (r.X + (r.Width / 2)) / tex.Width;
            v0 = v1 = (r.Y + (r.Height / 2)) / tex.Height;
        }
        else
        {
            if (TextureOf(c.Texture) is not { } t)
            {
                return;
            }

            tex = t;
            var w = Math.Max(1, c.Texture.Width);
            var h = Math.Max(1, c.Texture.Height);
            var s = c.Source;
            // An empty source rectangle stands for the whole texture.
            if (s.Width <= 0 || s.Height <= 0)
            {
                s = new UiRect(0, 0, w, h);
            }

            // Pixels to 0..1: a source at x 32 with width 64 in a 256 wide texture gives 0.125 to
            // 0.375.
            u0 = s.X / w;
            u1 = (s.X + s.Width) / w;
            v0 = s.Y / h;
            v1 = (s.Y + s.Height) / h;
            // Render textures here always keep rows bottom-up, whether or not the item says so.
            if (c.Texture.FlipY || c.Texture.Source is Engine.RenderTexture)
            {
                (v0, v1) = (1 - v0, 1 - v1);
            }
        }

        if (c.Grayed)
        {
            // Flushing here keeps earlier quads out of the gray shader, and the flush before
            // EndShaderMode makes this quad use it. Each grayed quad therefore costs its own
            // batch.
            Rlgl.DrawRenderBatchActive();
            RL.BeginShaderMode(Gray());
        }

        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        // Corners go top-left, bottom-left, bottom-right, top-right, which is counter-clockwise on
        // screen for an unmirrored quad and so survives raylib's default back-face culling.
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(c.P1.X, c.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        QuadsLastFrame++;
        if (c.Grayed)
        {
            Rlgl.DrawRenderBatchActive();
            RL.EndShaderMode();
        }
    }

    private void DrawText(in DrawCommand c)
    {
        if (c.TextLength <= 0 || c.Text is null)
        {
            return;
        }

        var scale = c.Scale > 0 ? c.Scale : 1f;
        var pixelSize = Math.Max(1f, c.FontSize * scale);
        // The atlas stores whole pixel sizes, and k stretches the bitmap to the real size: 13.4 is
        // rasterised at 13 and drawn about 1.03 times larger. Layout uses the unrounded size
        // throughout.
        var raster = Math.Max(1, (int)FloatMath.Round(pixelSize));
        var k = pixelSize / raster;
        var family = string.IsNullOrEmpty(c.FontFamily) ? UiConfig.DefaultFont : c.FontFamily;
        var bold = (c.Style & TextStyle.Bold) != 0;
        var line = Fonts.GetLineMetrics(family, pixelSize);
        // FontSystem.Measure normalises the same way, so a letter with a separate accent resolves
        // to the same code points in both.
        var text = FontSystem.Normalize(c.TextRun);
        var dir = c.P1 - c.P0;
        // The run follows the line from P0 to P1; when the two coincide there is no direction, and
        // Rotation in degrees is used instead.
        var angle = dir.LengthSquared() > 0 ? FloatMath.Atan2(dir.Y, dir.X) : c.Rotation * FloatMath.PI / 180f;
        var (sin, cos) = FloatMath.SinCos(angle);
        var origin = c.P0;
        // Rotates an offset along and below the run around its start: at 90 degrees, (10, 0)
        // becomes (0, 10), which is down the screen.
        Vector2 At(float x, float y) => origin + new Vector2((x * cos) - (y * sin), (x * sin) + (y * cos));

        var atlasTex = default(Raylib_cs.Texture2D);
        var pen = 0f;
        var spacing = c.LetterSpacing * scale;
        var color = c.Color;
        foreach (var rune in text.EnumerateRunes())
        {
            var (face, cp) = Fonts.Resolve(family, bold, rune.Value);
            if (face is null)
            {
                // The same half-size step that FontSystem.GetAdvance returns when no face exists.
                pen += pixelSize * 0.5f;
                continue;
            }

            var fs = face.Face.Scale(pixelSize);
            // Whitespace, control characters and glyphs the atlas cannot supply draw nothing but
            // still move the pen below.
            if (!Rune.IsWhiteSpace(rune) && !Rune.IsControl(rune) && Atlas.Get(face, raster, cp) is { Width: > 0 } g)
            {
                // Must follow Atlas.Get, which may have added pixels or grown the atlas. The
                // height used for v is read from this texture for the same reason.
                atlasTex = Atlas.Texture;
                // Line up baselines of fallback faces with the first face's.
                var top = line.Ascent - (face.Face.Ascender * fs);
                var x0 = pen + (g.OffsetX * k);
                var y0 = top + (g.OffsetY * k);
                var x1 = x0 + (g.Width * k);
                var y1 = y0 + (g.Height * k);
                var tw = (float)atlasTex.Width;
                var th = (float)atlasTex.Height;
                Rlgl.SetTexture(atlasTex.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Quad(At(x0, y0), At(x0, y1), At(x1, y1), At(x1, y0), g.X / tw, g.Y / th, (g.X + g.Width) / tw, (g.Y + g.Height) / th);
                Rlgl.End();
                GlyphsLastFrame++;
            }

            pen += (face.Face.AdvanceUnits(cp) * fs) + spacing;
        }

        Rlgl.SetTexture(0);
        if ((c.Style & TextStyle.Underline) != 0)
        {
            // Sits below the baseline by 0.4 of the descent, at least one pixel: a descent of 5
            // puts it 2 pixels down. Thickness is a fourteenth of the size, so 28 pixel text gets
            // a 2 pixel line.
            var y = line.Ascent + Math.Max(1f, line.Descent * 0.4f);
            RL.DrawLineEx(At(0, y), At(pen, y), Math.Max(1f, pixelSize / 14f), new Raylib_cs.Color(color.R, color.G, color.B, color.A));
        }
    }

    private static void Quad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
    }

    private Raylib_cs.Texture2D? TextureOf(UiTexture t)
    {
        // Null makes DrawQuad skip the item.
        if (t.IsDisposed)
        {
            return null;
        }

        // Textures already backed by the engine go straight to the device; others are decoded on
        // first use and then found again through BackendHandle.
        if (t.Kind == UiTextureKind.RenderTarget || t.Source is Engine.Texture)
        {
            return device.TextureFor(t.Source as Engine.Texture);
        }

        return device.TextureFor(t.BackendHandle as Engine.Texture2D ?? Decode(t));
    }

    // Apart from the lookup: the release handler's closure would otherwise be made on every call.
    private static Engine.Texture2D Decode(UiTexture t)
    {
        var bytes = t.ReadBytes();
        var tex = (bytes is null ? null : Engine.Texture2D.FromImageBytes(bytes, t.Key)) ?? MissingTexture(t);
        t.BackendHandle = tex;
        t.Disposed += _ => tex.Release();
        return tex;
    }

    private static Engine.Texture2D MissingTexture(UiTexture t)
    {
        Log.Warning($"UI texture '{t.Key}' has no readable picture; drawing it blank");
        var tex = new Engine.Texture2D(1, 1, t.Key);
        tex.Fill(Engine.Color.Clear);
        return tex;
    }

    private Raylib_cs.Shader Gray()
    {
        if (!grayLoaded)
        {
            // Compiled on first use, when a graphics context exists. Passing null selects raylib's
            // default vertex shader, which supplies the inputs the fragment code reads.
            gray = RL.LoadShaderFromMemory(null, GrayFragment);
            grayLoaded = true;
        }

        return gray;
    }
}
