/*
 * Places parsed elements with a pen position x that carries over from one element to the next, so
 * mixed formats and pictures can share a line. Layout resets the state and hands elements to
 * AddText or AddImage, which append runs without a final Y. FinishLine closes the open line: it
 * finds the common baseline, sets Y and Line on the runs since lineFirstRun and returns the pen to
 * zero. A new Layout call clears Runs and Lines, so read them before that.
 */
using Tarnveil.Engine;
using System.Text;

namespace Tarnveil.UI;

/// <summary>
/// Breaks text elements into lines and positioned runs. Lines wrap at spaces and around wide (CJK)
/// characters, or anywhere in a word longer than the line. Results are kept in reused lists.
/// </summary>
internal sealed class TextLayout
{
    public readonly List<LayoutRun> Runs = [];
    public readonly List<LayoutLine> Lines = [];

    private IFontMetrics fonts = FixedFontMetrics.Instance;
    private string text = string.Empty;
    private float wrapWidth;
    private bool singleLine;
    private IReadOnlyDictionary<int, UiEmoji>? emojies;
    private float x;
    private float lineTop;
    private int lineFirstRun;
    private float lineSpacing;

    public float TextWidth { get; private set; }

    public float TextHeight { get; private set; }

    public void Layout(string plain, List<RichElement> elements, float wrap, bool single, IFontMetrics metrics, IReadOnlyDictionary<int, UiEmoji>? emoji)
    {
        Runs.Clear();
        Lines.Clear();
        fonts = metrics;
        text = plain;
        wrapWidth = wrap;
        singleLine = single;
        emojies = emoji;
        x = 0;
        lineTop = 0;
        lineFirstRun = 0;
        lineSpacing = 0;
        TextWidth = 0;
        foreach (var e in elements)
        {
            lineSpacing = e.Format?.LineSpacing ?? lineSpacing;
            switch (e.Kind)
            {
                case RichElementKind.LineBreak:
                    if (!singleLine)
                    {
                        // Passing the format gives a blank line the height of its font, as with
                        // two breaks in a row.
                        FinishLine(e.Format);
                    }

                    break;
                case RichElementKind.Image:
                    AddImage(e.Sprite, e.Width, e.Height);
                    break;
                default:
                    AddText(e);
                    break;
            }
        }

        // Closes the last line only if it holds something, so text ending in a break gets no empty
        // line below it.
        if (Runs.Count > lineFirstRun || x > 0)
        {
            FinishLine(null);
        }

        TextHeight = Lines.Count == 0 ? 0 : Lines[^1].Y + Lines[^1].Height;
    }

    /// <summary>
    /// A width of zero or less means no limit.
    /// </summary>
    private bool Wraps => wrapWidth > 0 && !singleLine;

    private void AddImage(UiSprite? sprite, float w, float h)
    {
        // With x at 0 the picture stays even if it is too wide, as a new line would give it no
        // more room.
        if (Wraps && x > 0 && x + w > wrapWidth)
        {
            FinishLine(null);
        }

        // Ascent equals the height, so the picture stands on the baseline. Format is null here, so
        // check Kind before using it.
        Runs.Add(new LayoutRun { Kind = LayoutRunKind.Image, X = x, Width = w, Height = h, Ascent = h, Sprite = sprite, Family = string.Empty, Format = null! });
        x += w;
    }

    /// <summary>
    /// Splits one element into runs. The text from runStart up to i is not yet in a run, runX is
    /// where it starts, and lastBreak is the latest index at which the line may be cut, or -1 for
    /// none.
    /// </summary>
    private void AddText(in RichElement e)
    {
        var f = e.Format;
        var bitmap = UiPackage.ResolveBitmapFont(f.Font);
        var family = bitmap is null ? ResolveFamily(f.Font) : string.Empty;
        float ascent, height;
        var scale = 1f;
        if (bitmap is not null)
        {
            // A resizable font drawn at 20 and asked for at 30 scales by 1.5; others keep their
            // own size.
            scale = bitmap.Resizable && bitmap.Size > 0 ? f.Size / bitmap.Size : 1;
            height = bitmap.LineHeight * scale;
            ascent = height;
        }
        else
        {
            var lm = fonts.GetLineMetrics(family, f.Size);
            ascent = lm.Ascent;
            height = lm.LineHeight;
        }

        var style = f.Style;
        var end = e.Start + e.Length;
        var runStart = e.Start;
        var runX = x;
        var lastBreak = -1;
        var i = e.Start;
        while (i < end)
        {
            // Decodes whole code points, so a valid surrogate pair is not split. An invalid unit
            // yields U+FFFD with a length of 1, so the loop still moves on.
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out var len);
            var cp = rune.Value;
            // Only '\n' can end the line, so "\r\n" gives one break; '\r' is just left out of the
            // runs.
            if (cp == '\n' || cp == '\r')
            {
                CloseRun(runStart, i, runX, f, family, ascent, height);
                if (cp == '\n' && !singleLine)
                {
                    FinishLine(f);
                }

                i += len;
                runStart = i;
                runX = x;
                lastBreak = -1;
                continue;
            }

            if (emojies is not null && emojies.TryGetValue(cp, out var emoji))
            {
                CloseRun(runStart, i, runX, f, family, ascent, height);
                AddImage(emoji.Sprite, emoji.Width > 0 ? emoji.Width : f.Size, emoji.Height > 0 ? emoji.Height : f.Size);
                i += len;
                runStart = i;
                runX = x;
                lastBreak = -1;
                continue;
            }

            if (bitmap is not null)
            {
                // Each glyph is a run of its own, so a line can break between any two. A code
                // point without a glyph is skipped and takes no room.
                if (bitmap.TryGetGlyph(cp, out var g))
                {
                    var adv = (g.Advance * scale) + f.LetterSpacing;
                    if (Wraps && x > 0 && x + adv > wrapWidth)
                    {
                        FinishLine(f);
                    }

                    Runs.Add(new LayoutRun
                    {
                        Kind = LayoutRunKind.Glyph, X = x + (g.OffsetX * scale), Width = g.Width * scale, Height = g.Height * scale,
                        Ascent = ascent - (g.OffsetY * scale), Sprite = g.Sprite, Format = f, Family = string.Empty,
                    });
                    x += adv;
                }

                i += len;
                runStart = i;
                runX = x;
                continue;
            }

            var advance = fonts.GetAdvance(family, f.Size, cp, style) + f.LetterSpacing;
            var wide = FixedFontMetrics.IsWide(cp);
            if (wide && i > runStart)
            {
                lastBreak = i;
            }

            // Example with advance 10 and wrap width 45: in "aa bb" the last b would end at 50, so
            // the run is cut at index 3, after the space. The carried b measures 10, and the pen
            // ends at 20 on the new line. Without a break point the word itself is cut before this
            // character.
            if (Wraps && x + advance > wrapWidth && x > 0)
            {
                if (lastBreak > runStart)
                {
                    CloseRun(runStart, lastBreak, runX, f, family, ascent, height);
                    FinishLine(f);
                    runStart = lastBreak;
                    runX = 0;
                    x = Measure(family, f, lastBreak, i, style);
                }
                else
                {
                    CloseRun(runStart, i, runX, f, family, ascent, height);
                    FinishLine(f);
                    runStart = i;
                    runX = 0;
                }

                lastBreak = -1;
            }

            x += advance;
            i += len;
            if (cp == ' ' || wide)
            {
                lastBreak = i;
            }
        }

        CloseRun(runStart, end, runX, f, family, ascent, height);
    }

    /// <summary>
    /// Has to add up advances the same way as the loop in AddText, or the pen would be off after a
    /// wrap.
    /// </summary>
    private float Measure(string family, TextFormat f, int from, int to, TextStyle style)
    {
        float w = 0;
        var i = from;
        while (i < to)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, to - i), out var rune, out var len);
            w += fonts.GetAdvance(family, f.Size, rune.Value, style) + f.LetterSpacing;
            i += len;
        }

        return w;
    }

    /// <summary>
    /// Reads x as the pen of the open line, so it has to run before FinishLine resets it. An empty
    /// range adds nothing, which spares callers the check.
    /// </summary>
    private void CloseRun(int start, int end, float runX, TextFormat f, string family, float ascent, float height)
    {
        if (end <= start)
        {
            return;
        }

        // Trailing spaces at a wrap point do not count towards the line width, but stay in the run.
        Runs.Add(new LayoutRun
        {
            Kind = LayoutRunKind.Text, Start = start, Length = end - start, X = runX, Width = x - runX,
            Height = height, Ascent = ascent, Format = f, Family = family,
        });
    }

    /// <summary>
    /// Example: text with ascent 10 and height 12 beside a picture 20 high gives ascent 20, descent
    /// 2 and a line height of 22. The text moves down by 10 and the picture by 0, so both share the
    /// baseline.
    /// </summary>
    private void FinishLine(TextFormat? f)
    {
        float ascent = 0, descent = 0;
        for (var r = lineFirstRun; r < Runs.Count; r++)
        {
            var run = Runs[r];
            ascent = FloatMath.Max(ascent, run.Ascent);
            descent = FloatMath.Max(descent, run.Height - run.Ascent);
        }

        if (lineFirstRun == Runs.Count && f is not null)
        {
            // An empty line still takes the height of its font.
            var lm = fonts.GetLineMetrics(ResolveFamily(f.Font), f.Size);
            ascent = lm.Ascent;
            descent = lm.LineHeight - lm.Ascent;
        }

        // Spacing goes above each line but the first, so none is left below the last one.
        if (Lines.Count > 0)
        {
            lineTop += lineSpacing;
        }

        for (var r = lineFirstRun; r < Runs.Count; r++)
        {
            var run = Runs[r];
            run.Y = lineTop + (ascent - run.Ascent);
            run.Line = Lines.Count;
            Runs[r] = run;
        }

        var width = x;
        Lines.Add(new LayoutLine { Y = lineTop, Width = width, Height = ascent + descent });
        TextWidth = FloatMath.Max(TextWidth, width);
        lineTop += ascent + descent;
        lineFirstRun = Runs.Count;
        x = 0;
    }

    /// <summary>
    /// An empty font, or a package URL that yields no family, falls back to the default; other
    /// names pass unchanged.
    /// </summary>
    public static string ResolveFamily(string font)
    {
        if (string.IsNullOrEmpty(font))
        {
            return UiConfig.DefaultFont;
        }

        if (font.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal))
        {
            var item = UiPackage.GetItemByUrl(font);
            return item?.FontFamily ?? UiConfig.DefaultFont;
        }

        return font;
    }
}
