namespace Tarnveil.UI;

/// <summary>
/// Text with markup (colour, size, bold/italic/underline, links, inline pictures) and optional
/// pictures for chosen code points (emoji).
/// </summary>
public class UiRichTextField : UiTextField
{
    private Dictionary<int, UiEmoji>? emojies;

    public UiRichTextField()
    {
        AutoSize = AutoSizeType.Height;
    }

    /// <summary>Code points drawn as pictures; assign a map (shared between fields is fine) and set the text after.</summary>
    public Dictionary<int, UiEmoji>? Emojies
    {
        get => emojies;
        set
        {
            emojies = value;
            Invalidate();
        }
    }

    public EventListener OnClickLink => GetListener(UiEvents.ClickLink);

    protected override IReadOnlyDictionary<int, UiEmoji>? EmojiMap => emojies;

    protected override bool ReadsMarkup => true;
}
