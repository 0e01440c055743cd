using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>What both chat panels write into their rows: channel badges, parsed text, row fitting.</summary>
internal static class ChatText
{
    public const string Package = "Chat";

    /// <summary>The badge picture of a channel ("" for channels without one; the horn shows the world badge).</summary>
    public static string BadgeUrl(double channel) => ChatManager.IntegerPart(channel) switch
    {
        1 or 5 => "ui://Chat/chat_world",
        2 => "ui://Chat/chat_map",
        3 => "ui://Chat/chat_guild",
        4 => "ui://Chat/chat_team",
        7 => "ui://Chat/chat_system",
        8 => "ui://Chat/chat_zudui",
        _ => string.Empty,
    };

    public static string Badge(double channel) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "<img src={0} />", BadgeUrl(channel));

    /// <summary>System and channel-8 lines use the info row (no avatar, no sender).</summary>
    public static bool IsInfo(double channel) => ChatManager.IntegerPart(channel) is 7 or 8;

    public static string Parse(string msg) => EmojiParser.inst.Parse(msg);

    /// <summary>Sets the text at the field's designed width, then narrows the field to the text.</summary>
    public static void SetFitted(UiTextField? field, string text)
    {
        if (field is null)
        {
            return;
        }

        field.Width = field.InitWidth;
        field.Text = text;
        field.Width = field.TextWidth;
    }

    /// <summary>Grows the row (and its bubble "bg", if any) to hold a text field that got taller than designed.</summary>
    public static void FitRow(UiObject row, UiObject? field, float below = 8)
    {
        if (row is not UiComponent component || field is null)
        {
            return;
        }

        if (component.GetChild("bg") is { } bg)
        {
            bg.SetSize(field.Width + (2 * (field.X - bg.X)), FloatMath.Max(bg.InitHeight, field.Height + (2 * (field.Y - bg.Y))));
        }

        row.Height = FloatMath.Max(row.InitHeight, field.Y + field.Height + below);
    }
}
