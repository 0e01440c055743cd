using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// The toolkit's UBB markup plus the chat's emoji tags "[:name]", each drawn as the picture of that
/// name in the "Emoji" package. Unknown tags and markup characters stay text.
/// </summary>
public class EmojiParser : UbbParser
{
    public const string EmojiPackage = "Emoji";

    public static readonly string[] Tags = ["88", "am", "bs", "bz", "ch", "cool", "dhq", "dn", "fd", "gz", "han", "hx", "hxiao", "hxiu"];

    public static readonly EmojiParser inst = new();

    public EmojiParser()
    {
        foreach (var tag in Tags)
        {
            Handlers[":" + tag] = OnEmoji;
        }
    }

    private static string OnEmoji(UbbParser parser, string tagName, bool end, string? attr) =>
        end ? string.Empty : "<img src='" + Escape(UiPackage.GetItemUrl(EmojiPackage, tagName[1..].ToLowerInvariant())) + "'/>";
}
