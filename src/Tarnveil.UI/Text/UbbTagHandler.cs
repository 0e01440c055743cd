namespace Tarnveil.UI;

/// <summary>
/// Turns one UBB tag into markup. <paramref name="tagName"/> is the name ("color", ":88"), <paramref name="end"/>
/// is true for the closing tag, <paramref name="attr"/> is the text after '=' (or null). For tags that
/// consume their content (such as "img"), read it with <see cref="UbbParser.GetTagText"/>.
/// </summary>
public delegate string UbbTagHandler(UbbParser parser, string tagName, bool end, string? attr);
