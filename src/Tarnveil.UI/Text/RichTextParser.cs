/*
 * Turns markup into a plain string plus a list of elements that point into it. Parse scans once
 * from left to right, collecting text in a StringBuilder; a named tag first closes the pending
 * text as an element, then changes the format stack, the link or the element list. Apply and
 * AddImage read a tag's attributes through Attr, which also decodes entities in the values. Text
 * elements are spans of the returned string, so the string and the list belong together.
 */
using System.Globalization;
using System.Text;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// Reads rich-text markup into layout elements: &lt;font color size face&gt;, &lt;b&gt;, &lt;i&gt;, &lt;u&gt;,
/// &lt;a href&gt;, &lt;br/&gt;, &lt;img src width height/&gt; and the entities &amp;lt; &amp;gt; &amp;amp;
/// &amp;quot; &amp;apos; &amp;nbsp;. Unknown tags are dropped; a bad tag is kept as text.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Clears and fills the caller's list and returns the text without tags. Example:
    /// "a&lt;b&gt;c&lt;/b&gt;" returns "ac" with a Text element at 0, length 1, in the base format
    /// and another at 1, length 1, in a bold clone. Elements hold the format objects from the
    /// stack, and baseFormat itself is the bottom entry.
    /// </summary>
    public static string Parse(string markup, TextFormat baseFormat, List<RichElement> elements)
    {
        elements.Clear();
        var plain = new StringBuilder(markup.Length);
        var stack = new List<TextFormat> { baseFormat };
        var segStart = 0;
        string? link = null;
        var i = 0;

        // Adds the pending text with the format and link in force now, so it has to run before a
        // tag changes either. With nothing pending it adds no element.
        void Flush()
        {
            if (plain.Length > segStart)
            {
                elements.Add(new RichElement { Kind = RichElementKind.Text, Start = segStart, Length = plain.Length - segStart, Format = stack[^1], Link = link });
            }

            segStart = plain.Length;
        }

        while (i < markup.Length)
        {
            var c = markup[i];
            if (c == '<')
            {
                var close = markup.IndexOf('>', i + 1);
                // With no '>' left in the markup, this '<' is ordinary text and scanning resumes
                // at the next character.
                if (close < 0)
                {
                    plain.Append(c);
                    i++;
                    continue;
                }

                var tag = markup.AsSpan(i + 1, close - i - 1).Trim();
                i = close + 1;
                if (tag.Length == 0)
                {
                    continue;
                }

                var end = tag[0] == '/';
                if (end)
                {
                    tag = tag[1..].Trim();
                }

                // The slash is cut off before the name is read, so "br/" gives "br". A self-closed
                // formatting tag pushes nothing, as it encloses no text.
                var selfClose = tag.Length > 0 && tag[^1] == '/';
                if (selfClose)
                {
                    tag = tag[..^1].TrimEnd();
                }

                var nameEnd = 0;
                while (nameEnd < tag.Length && !char.IsWhiteSpace(tag[nameEnd]))
                {
                    nameEnd++;
                }

                var name = tag[..nameEnd].ToString().ToLowerInvariant();
                var attrs = tag[nameEnd..];
                // Runs even for an unknown name, so "ab<x>cd" yields two Text elements with the
                // same format.
                Flush();
                switch (name)
                {
                    case "br":
                        elements.Add(new RichElement { Kind = RichElementKind.LineBreak, Format = stack[^1] });
                        break;
                    case "img":
                        if (!end)
                        {
                            AddImage(elements, attrs, stack[^1]);
                        }

                        break;
                    case "font":
                    case "b":
                    case "i":
                    case "u":
                    case "a":
                        if (end)
                        {
                            // Index 0 holds the base format and stays, so a surplus closing tag
                            // cannot empty the stack that stack[^1] relies on.
                            if (stack.Count > 1)
                            {
                                stack.RemoveAt(stack.Count - 1);
                            }

                            if (name == "a")
                            {
                                link = null;
                            }
                        }
                        else if (!selfClose)
                        {
                            // Works on a clone, since elements already added may hold the outer
                            // format; changing that object would restyle them.
                            var f = stack[^1].Clone();
                            Apply(f, name, attrs);
                            stack.Add(f);
                            if (name == "a")
                            {
                                // An anchor without href gets an empty link, which still differs
                                // from the null used outside anchors.
                                link = Attr(attrs, "href") ?? string.Empty;
                            }
                        }

                        break;
                }

                continue;
            }

            if (c == '&')
            {
                var semi = markup.IndexOf(';', i + 1);
                // Accepts only short names: for "&nbsp;" the distance is 5. An ampersand with a
                // distant semicolon or an unknown name falls through and is kept as typed.
                if (semi > i && semi - i <= 8)
                {
                    var ent = markup.AsSpan(i + 1, semi - i - 1);
                    var decoded = ent switch
                    {
                        "lt" => "<",
                        "gt" => ">",
                        "amp" => "&",
                        "quot" => "\"",
                        "apos" => "'",
                        "nbsp" => "\u00a0",
                        _ => null,
                    };
                    if (decoded is not null)
                    {
                        plain.Append(decoded);
                        i = semi + 1;
                        continue;
                    }
                }
            }

            plain.Append(c);
            i++;
        }

        Flush();
        return plain.ToString();
    }

    /// <summary>
    /// Changes f in place, so it needs a fresh clone. Attributes that are missing or unusable leave
    /// the value inherited from the outer format.
    /// </summary>
    private static void Apply(TextFormat f, string name, ReadOnlySpan<char> attrs)
    {
        switch (name)
        {
            case "b":
                f.Bold = true;
                break;
            case "i":
                f.Italic = true;
                break;
            case "u":
            case "a":
                f.Underline = true;
                break;
            case "font":
                if (Attr(attrs, "color") is { } color)
                {
                    if (UiColor.TryParse(color, out var col))
                    {
                        f.Color = col;
                    }
                    else
                    {
                        Log.Warning($"UI rich text: bad colour \"{color}\"");
                    }
                }

                // The invariant culture makes "12.5" read the same in each locale; zero, negative
                // and NaN sizes fail the test.
                if (Attr(attrs, "size") is { } size && float.TryParse(size, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
                {
                    f.Size = s;
                }

                if (Attr(attrs, "face") is { } face && face.Length > 0)
                {
                    f.Font = face;
                }

                break;
        }
    }

    /// <summary>
    /// Starts from the sprite's size, then lets each attribute override its own side: a 64 by 32
    /// sprite with width='20' becomes 20 by 32.
    /// </summary>
    private static void AddImage(List<RichElement> elements, ReadOnlySpan<char> attrs, TextFormat format)
    {
        var src = Attr(attrs, "src") ?? string.Empty;
        var sprite = string.IsNullOrEmpty(src) ? null : UiPackage.GetSpriteByUrl(src);
        float w = sprite?.Rect.Width ?? 0, h = sprite?.Rect.Height ?? 0;
        if (Attr(attrs, "width") is { } ws && float.TryParse(ws, NumberStyles.Float, CultureInfo.InvariantCulture, out var wv))
        {
            w = wv;
        }

        if (Attr(attrs, "height") is { } hs && float.TryParse(hs, NumberStyles.Float, CultureInfo.InvariantCulture, out var hv))
        {
            h = hv;
        }

        if (sprite is null && w <= 0)
        {
            // An unknown or empty picture still leaves room so lines do not jump when it arrives.
            w = h = format.Size;
        }

        elements.Add(new RichElement { Kind = RichElementKind.Image, Sprite = sprite, Width = w, Height = h, Format = format });
    }

    /// <summary>Reads name='v', name="v" or name=v from an attribute list.</summary>
    internal static string? Attr(ReadOnlySpan<char> attrs, string name)
    {
        // Walks the list pair by pair and returns the first value whose key matches, ignoring
        // case. Null means no such pair, whereas name='' gives an empty string.
        var i = 0;
        while (i < attrs.Length)
        {
            while (i < attrs.Length && char.IsWhiteSpace(attrs[i]))
            {
                i++;
            }

            var ks = i;
            while (i < attrs.Length && attrs[i] != '=' && !char.IsWhiteSpace(attrs[i]))
            {
                i++;
            }

            var key = attrs[ks..i];
            while (i < attrs.Length && char.IsWhiteSpace(attrs[i]))
            {
                i++;
            }

            // A bare word without '=' has no value and is passed over; i already stands at the
            // next key or the end.
            if (i >= attrs.Length || attrs[i] != '=')
            {
                continue;
            }

            i++;
            while (i < attrs.Length && char.IsWhiteSpace(attrs[i]))
            {
                i++;
            }

            string value;
            // A quoted value may hold spaces and runs to the same kind of quote, or to the end if
            // none follows. An unquoted one stops at white space.
            if (i < attrs.Length && (attrs[i] == '\'' || attrs[i] == '"'))
            {
                var q = attrs[i];
                var vs = ++i;
                while (i < attrs.Length && attrs[i] != q)
                {
                    i++;
                }

                value = attrs[vs..i].ToString();
                i++;
            }
            else
            {
                var vs = i;
                while (i < attrs.Length && !char.IsWhiteSpace(attrs[i]))
                {
                    i++;
                }

                value = attrs[vs..i].ToString();
            }

            if (key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return Decode(value);
            }
        }

        return null;
    }

    /// <summary>
    /// Replaces &amp;amp; last, so "&amp;amp;lt;" becomes the literal "&amp;lt;" and is not decoded
    /// a second time into "&lt;".
    /// </summary>
    private static string Decode(string v) =>
        v.Contains('&') ? v.Replace("&apos;", "'").Replace("&quot;", "\"").Replace("&lt;", "<").Replace("&gt;", ">").Replace("&amp;", "&") : v;
}
