namespace Tarnveil.UI;

/// <summary>A picture drawn in place of a code point in rich text; size 0 means the font size.</summary>
public sealed record UiEmoji(string Url, float Width = 0, float Height = 0)
{
    /// <summary>The picture, looked up from <see cref="Url"/> when first needed.</summary>
    public UiSprite? Sprite => sprite ??= UiPackage.GetSpriteByUrl(Url);

    private UiSprite? sprite;
}
