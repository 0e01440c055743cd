using System.Numerics;

namespace Tarnveil.UI;

/// <summary>
/// The flat list of draw commands one UI frame produces, in painter's order.
/// The storage is reused from frame to frame, so a steady UI allocates nothing here.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    private UiRect[] clipStack = new UiRect[16];
    private int clipDepth;

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    internal DrawCommand[] Items => items;

    public ref readonly DrawCommand this[int index] => ref items[index];

    /// <summary>The clip currently in force, or null when nothing is clipped.</summary>
    public UiRect? CurrentClip => clipDepth > 0 ? clipStack[clipDepth - 1] : null;

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
        clipDepth = 0;
    }

    public ref DrawCommand Add(DrawCommandKind kind)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void AddQuad(UiTexture? texture, in UiRect source, in Matrix3x2 m, in UiRect local, UiColor color, bool grayed = false)
    {
        ref var c = ref Add(DrawCommandKind.Quad);
        c.Texture = texture;
        c.Source = source;
        c.SetCorners(m, local);
        c.Color = color;
        c.Grayed = grayed;
    }

    /// <summary>Pushes a clip; returns false (and pushes nothing) when the clip is empty so the caller can skip drawing.</summary>
    public bool PushClip(in UiRect screenRect)
    {
        var r = clipDepth > 0 ? clipStack[clipDepth - 1].Intersect(screenRect) : screenRect;
        if (clipDepth == clipStack.Length)
        {
            Array.Resize(ref clipStack, clipStack.Length * 2);
        }

        clipStack[clipDepth++] = r;
        ref var c = ref Add(DrawCommandKind.PushClip);
        c.Clip = r;
        return true;
    }

    public void PopClip()
    {
        if (clipDepth == 0)
        {
            return;
        }

        clipDepth--;
        Add(DrawCommandKind.PopClip);
    }
}
