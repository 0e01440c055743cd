/*
 * Parse copies plain text in escaped form and gives each known tag to its handler, whose result
 * enters the output as it is, so handlers must escape what they insert. The position is kept in
 * fields because a handler may move it: GetTagText lets one read and consume the content after its
 * tag. For the same reason, one instance can run only one Parse at a time.
 */
using System.Text;

namespace Tarnveil.UI;

/// <summary>
/// Converts UBB markup ("[color=#ff0000]red[/color]", "[size=20]", "[b]", "[i]", "[u]", "[img]url[/img]",
/// "[url=...]", "[font=...]") into the rich-text markup that rich text fields read. Plain text is escaped.
/// Handlers can be added or replaced per tag name; <see cref="Default"/> can be replaced as a whole.
/// </summary>
public class UbbParser
{
    private string source = string.Empty;
    private int pos;

    public UbbParser()
    {
        Handlers["url"] = (_, _, end, attr) => end ? "</a>" : $"<a href='{Escape(attr ?? string.Empty)}'>";
        // Consumes the content and the closing tag, so "[img]a[/img]" becomes one self-closing
        // tag; the end form only meets a stray "[/img]" and drops it.
        Handlers["img"] = (p, _, end, _) => end ? string.Empty : $"<img src='{Escape(p.GetTagText(true))}'/>";
        Handlers["b"] = (_, _, end, _) => end ? "</b>" : "<b>";
        Handlers["i"] = (_, _, end, _) => end ? "</i>" : "<i>";
        Handlers["u"] = (_, _, end, _) => end ? "</u>" : "<u>";
        Handlers["color"] = (_, _, end, attr) => end ? "</font>" : $"<font color='{Escape(attr ?? string.Empty)}'>";
        Handlers["size"] = (_, _, end, attr) => end ? "</font>" : $"<font size='{Escape(attr ?? string.Empty)}'>";
        Handlers["font"] = (_, _, end, attr) => end ? "</font>" : $"<font face='{Escape(attr ?? string.Empty)}'>";
        Handlers["br"] = (_, _, _, _) => "<br/>";
    }

    /// <summary>The parser text fields use for UBB; replace it to extend the markup for every field.</summary>
    public static UbbParser Default { get; set; } = new();

    public Dictionary<string, UbbTagHandler> Handlers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public string Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        source = text;
        pos = 0;
        var sb = new StringBuilder(text.Length + 16);
        while (pos < source.Length)
        {
            var open = source.IndexOf('[', pos);
            if (open < 0)
            {
                AppendEscaped(sb, source.AsSpan(pos));
                break;
            }

            AppendEscaped(sb, source.AsSpan(pos, open - pos));
            var close = source.IndexOf(']', open + 1);
            if (close < 0)
            {
                AppendEscaped(sb, source.AsSpan(open));
                break;
            }

            var tag = source.Substring(open + 1, close - open - 1);
            var end = tag.StartsWith('/');
            if (end)
            {
                tag = tag[1..];
            }

            string? attr = null;
            // Cuts at the first '=', so "url=a?b=c" keeps "a?b=c" as its value.
            var eq = tag.IndexOf('=');
            if (eq >= 0)
            {
                attr = tag[(eq + 1)..];
                tag = tag[..eq];
            }

            if (tag.Length > 0 && Handlers.TryGetValue(tag, out var handler))
            {
                // Set before the handler runs, since GetTagText starts from pos and may move it
                // further.
                pos = close + 1;
                sb.Append(handler(this, tag, end, attr));
            }
            else
            {
                // Only the bracket counts as text and scanning resumes right after it, so the tag
                // inside "[[b]" is still found.
                AppendEscaped(sb, "[");
                pos = open + 1;
            }
        }

        return sb.ToString();
    }

    /// <summary>Text from the current position up to the closing tag of the tag being handled; with <paramref name="remove"/> it is consumed.</summary>
    public string GetTagText(bool remove)
    {
        var start = pos;
        var close = source.IndexOf("[/", start, StringComparison.Ordinal);
        // Stops at the next "[/" whatever name follows, or takes the rest of the source if there
        // is none.
        var text = close < 0 ? source[start..] : source[start..close];
        if (remove)
        {
            var endTag = close < 0 ? -1 : source.IndexOf(']', close);
            pos = endTag < 0 ? source.Length : endTag + 1;
        }

        return text;
    }

    /// <summary>
    /// Replaces &amp; first, so the entities made by the later steps are not escaped again. The
    /// apostrophe matters because the built-in handlers wrap values in single quotes, and '&gt;'
    /// because RichTextParser ends a tag at the first one.
    /// </summary>
    public static string Escape(string s) =>
        s.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal)
            .Replace(">", "&gt;", StringComparison.Ordinal).Replace("'", "&apos;", StringComparison.Ordinal);

    private static void AppendEscaped(StringBuilder sb, ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            switch (c)
            {
                case '<':
                    sb.Append("&lt;");
                    break;
                case '>':
                    sb.Append("&gt;");
                    break;
                case '&':
                    sb.Append("&amp;");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
    }
}
