/*
 * Turns a string into positioned runs and draws them, with sizes measured on demand. Setters store
 * their value and call MarkDirty; EnsureLayout then builds plain text and elements, lays them out
 * and, when auto-sizing, resizes the field. Getters that need measurements and Draw call
 * EnsureLayout first, so they see a current layout. Alignment stays out of the layout and is
 * applied as an offset while drawing.
 */
using Tarnveil.Engine;
using System.Numerics;
using System.Text;

namespace Tarnveil.UI;

/// <summary>
/// A text field: one format, optional UBB markup, auto-sizing, wrapping and alignment. Text is
/// NFC-normalised when set; layout is redone only when text, format or width change.
/// </summary>
public class UiTextField : UiObject
{
    private readonly TextFormat format = new();
    private readonly TextLayout layout = new();
    private readonly List<RichElement> elements = [];
    private string text = string.Empty;
    /// <summary>
    /// Text after markup is removed. Run positions index into this string, not into text.
    /// </summary>
    private string plain = string.Empty;
    private AutoSizeType autoSize = AutoSizeType.Both;
    private bool singleLine;
    private bool ubbEnabled;
    /// <summary>
    /// Set while the field resizes itself, so that its own SetSize does not trigger another layout.
    /// </summary>
    private bool updatingSize;
    private bool dirty = true;

    public virtual string Text
    {
        get => text;
        // Normalising first lets ShowText compare composed forms, so an equivalent spelling of the
        // current text causes no new layout.
        set => ShowText(Normalize(value));
    }

    /// <summary>The text laid out and drawn (an input field shows its prompt or a masked password here).</summary>
    protected string ShownText => text;

    /// <summary>
    /// Stores the string as given, so callers must normalise it themselves.
    /// </summary>
    protected void ShowText(string value)
    {
        if (value == text)
        {
            return;
        }

        text = value;
        MarkDirty();
    }

    /// <summary>The format; setting copies the values (change a clone and set it back).</summary>
    public TextFormat TextFormat
    {
        // This is the live object: changing it in place does not mark the layout dirty.
        get => format;
        set
        {
            format.CopyFrom(value);
            MarkDirty();
        }
    }

    public UiColor Color
    {
        get => format.Color;
        set
        {
            if (format.Color != value)
            {
                format.Color = value;
                MarkDirty();
            }
        }
    }

    public float FontSize
    {
        get => format.Size;
        set
        {
            format.Size = value;
            MarkDirty();
        }
    }

    public AlignType Align
    {
        get => format.Align;
        // No new layout is needed, because Draw reads the alignment each time.
        set => format.Align = value;
    }

    public VertAlignType VerticalAlign
    {
        get => format.VerticalAlign;
        set => format.VerticalAlign = value;
    }

    public AutoSizeType AutoSize
    {
        get => autoSize;
        set
        {
            autoSize = value;
            MarkDirty();
        }
    }

    public bool SingleLine
    {
        get => singleLine;
        set
        {
            singleLine = value;
            MarkDirty();
        }
    }

    /// <summary>Reads the text as UBB markup (through <see cref="UbbParser.Default"/>).</summary>
    public bool UbbEnabled
    {
        get => ubbEnabled;
        set
        {
            ubbEnabled = value;
            MarkDirty();
        }
    }

    /// <summary>Width of the widest line.</summary>
    public float TextWidth
    {
        get
        {
            EnsureLayout();
            return layout.TextWidth;
        }
    }

    public float TextHeight
    {
        get
        {
            EnsureLayout();
            return layout.TextHeight;
        }
    }

    /// <summary>The text without markup, as laid out (NFC).</summary>
    public string PlainText
    {
        get
        {
            EnsureLayout();
            return plain;
        }
    }

    public int LineCount => Layout.Lines.Count;

    /// <summary>
    /// An index outside the lines gives 0 instead of throwing.
    /// </summary>
    public float GetLineWidth(int line) => line >= 0 && line < LineCount ? Layout.Lines[line].Width : 0;

    internal TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    /// <summary>Code points drawn as pictures (rich text only).</summary>
    protected virtual IReadOnlyDictionary<int, UiEmoji>? EmojiMap => null;

    /// <summary>
    /// Decides whether BuildElements runs the markup parser. A subclass can return true without UBB
    /// being enabled.
    /// </summary>
    protected virtual bool ReadsMarkup => ubbEnabled;

    /// <summary>
    /// Null becomes an empty string. A letter followed by a combining mark is joined: "e" plus
    /// U+0301 becomes the single U+00E9.
    /// </summary>
    public static string Normalize(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }

        // Below U+0300 every character is already composed; the full check allocates, so it is skipped there.
        foreach (var c in value)
        {
            if (c >= '\u0300')
            {
                return value.IsNormalized(NormalizationForm.FormC) ? value : value.Normalize(NormalizationForm.FormC);
            }
        }

        return value;
    }

    /// <summary>Forces the text to be laid out again (after fonts or referenced packages changed).</summary>
    public void Invalidate() => MarkDirty();

    /// <summary>
    /// Walks the component tree downwards and marks each text field found, including subclasses.
    /// </summary>
    internal static void InvalidateAll(UiObject o)
    {
        if (o is UiTextField t)
        {
            t.MarkDirty();
        }
        else if (o is UiComponent c)
        {
            foreach (var child in c.Children)
            {
                InvalidateAll(child);
            }
        }
    }

    protected void MarkDirty()
    {
        dirty = true;
        // An auto-sized field is laid out at once because its Width and Height depend on the
        // result. A fixed-size field waits until it is measured or drawn, so several changes cost
        // one layout.
        if (autoSize != AutoSizeType.None)
        {
            EnsureLayout();
        }
    }

    /// <summary>Produces the plain text and elements to lay out.</summary>
    private protected virtual string BuildElements(string source, TextFormat baseFormat, List<RichElement> into)
    {
        if (ReadsMarkup)
        {
            // UBB is translated first, and its output goes through the same parser as text that
            // already holds markup.
            return RichTextParser.Parse(ubbEnabled ? UbbParser.Default.Parse(source) : source, baseFormat, into);
        }

        // The list is reused between layouts, so old elements must go. Empty text leaves it empty.
        into.Clear();
        if (source.Length > 0)
        {
            into.Add(new RichElement { Kind = RichElementKind.Text, Start = 0, Length = source.Length, Format = baseFormat });
        }

        return source;
    }

    private void EnsureLayout()
    {
        if (!dirty)
        {
            return;
        }

        // Cleared before the work, so a size callback that reads a measurement returns at once
        // instead of starting over.
        dirty = false;
        plain = BuildElements(text, format, elements);
        // A field not yet attached to a root borrows the current root's fonts, and fixed metrics
        // if there is none.
        var fonts = Root?.Fonts ?? UiRoot.Current?.Fonts ?? FixedFontMetrics.Instance;
        // With Both the width follows from the text, so there is nothing to wrap to; a single line
        // does not wrap either.
        var wrap = autoSize == AutoSizeType.Both || singleLine ? 0 : Width;
        layout.Layout(plain, elements, wrap, singleLine, fonts, EmojiMap);
        if (autoSize == AutoSizeType.None || updatingSize)
        {
            return;
        }

        updatingSize = true;
        try
        {
            if (autoSize == AutoSizeType.Both)
            {
                // Rounded up so a fractional measurement still fits: 50.2 becomes 51.
                SetSize(FloatMath.Ceiling(layout.TextWidth), FloatMath.Ceiling(layout.TextHeight));
            }
            else
            {
                SetSize(Width, FloatMath.Ceiling(layout.TextHeight));
            }
        }
        finally
        {
            updatingSize = false;
        }
    }

    protected override void OnSizeChangedInternal(float dw, float dh)
    {
        // Only a width change can move line breaks, and only in a field that wraps. A height
        // change just shifts the vertical offset in Draw.
        if (!updatingSize && dw != 0 && autoSize != AutoSizeType.Both && !singleLine)
        {
            MarkDirty();
        }
    }

    internal override void Draw(UiRenderContext ctx, in Matrix3x2 world, float parentAlpha, bool parentGrayed)
    {
        EnsureLayout();
        if (layout.Runs.Count == 0)
        {
            return;
        }

        var alpha = parentAlpha * Alpha;
        var grayed = parentGrayed || Grayed;
        // The transformed x axis carries both scale and rotation: M11 = 0 with M12 = 2 gives scale
        // 2 and 90 degrees.
        var axis = new Vector2(world.M11, world.M12);
        var scale = axis.Length();
        var rotation = FloatMath.Atan2(axis.Y, axis.X) * (180f / FloatMath.PI);
        // Centring rounds down to a whole unit: height 30 with text 21 gives 4, not 4.5. Text
        // taller than the field gets a negative offset.
        var yOffset = VerticalAlign switch
        {
            VertAlignType.Middle => FloatMath.Floor((Height - layout.TextHeight) / 2),
            VertAlignType.Bottom => Height - layout.TextHeight,
            _ => 0,
        };
        var list = ctx.List;
        var runs = layout.Runs;
        var lines = layout.Lines;
        for (var i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var lineWidth = lines[r.Line].Width;
            // Computed per line, since lines of different width need different shifts.
            var xOffset = Align switch
            {
                AlignType.Center => FloatMath.Floor((Width - lineWidth) / 2),
                AlignType.Right => Width - lineWidth,
                _ => 0,
            };
            var local = new UiRect(r.X + xOffset, r.Y + yOffset, r.Width, r.Height);
            switch (r.Kind)
            {
                case LayoutRunKind.Text:
                    {
                        ref var c = ref list.Add(DrawCommandKind.Text);
                        // Each run refers to a range of the shared string, so no substring is
                        // created.
                        c.Text = plain;
                        c.TextStart = r.Start;
                        c.TextLength = r.Length;
                        c.FontFamily = r.Family;
                        c.FontSize = r.Format.Size;
                        c.LetterSpacing = r.Format.LetterSpacing;
                        c.Style = r.Format.Style;
                        c.Color = r.Format.Color.WithAlpha(alpha);
                        c.Grayed = grayed;
                        c.Scale = scale;
                        c.Rotation = rotation;
                        c.SetCorners(world, local);
                        break;
                    }

                case LayoutRunKind.Glyph:
                    if (r.Sprite is not null)
                    {
                        var bitmap = UiPackage.ResolveBitmapFont(r.Format.Font);
                        // A bitmap font that is not colourable keeps its own colours and takes
                        // only the alpha.
                        var tint = bitmap is { Colorable: true } ? r.Format.Color : UiColor.White;
                        UiImage.DrawSprite(list, r.Sprite, world, local, tint.WithAlpha(alpha), grayed);
                    }

                    break;
                case LayoutRunKind.Image:
                    // A picture without a sprite draws nothing but keeps its place in the line.
                    // Inline pictures ignore the text colour.
                    if (r.Sprite is not null)
                    {
                        UiImage.DrawSprite(list, r.Sprite, world, local, UiColor.White.WithAlpha(alpha), grayed);
                    }

                    break;
            }
        }
    }
}
