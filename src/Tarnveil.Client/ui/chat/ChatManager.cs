namespace Tarnveil;

/// <summary>
/// The chat history, in memory only: one list per public channel, a list per private conversation and
/// the compact strip's feed. The single entry point for new messages; every panel on the stage hears
/// about each one at once.
/// </summary>
public static class ChatManager
{
    public const int ChannelLimit = 100;
    public const int SmallLimit = 30;

    public static List<ChatMessage> world_messages = [];
    public static List<ChatMessage> map_messages = [];
    public static List<ChatMessage> guild_messages = [];
    public static List<ChatMessage> team_messages = [];
    public static List<ChatMessage> horn_messages = [];
    public static List<ChatMessage> system_messages = [];
    public static List<ChatMessage> zudui_messages = [];
    public static List<ChatMessage> small_messages = [];
    public static Dictionary<double, List<ChatMessage>> private_messages = [];

    public static void AddMsg(double channel, string sender, string senderIcon, int senderLevel, string msg, bool fromMe, bool isAudio, string audioUrl, float audioLength)
    {
        var message = new ChatMessage
        {
            channel = channel,
            sender = sender ?? string.Empty,
            senderIcon = senderIcon ?? string.Empty,
            senderLevel = senderLevel,
            msg = msg ?? string.Empty,
            fromMe = fromMe,
            unread = true,
            isAudio = isAudio,
            audioUrl = audioUrl ?? string.Empty,
            audioLength = audioLength,
            audioIsRead = false,
        };

        var list = GetChannel(channel);
        var isFeed = ReferenceEquals(list, small_messages);
        Append(list, message, isFeed ? SmallLimit : ChannelLimit);
        ChatPanelExtession.AddMsg(message);

        // A line sent to the feed itself (99) is already in it; a second copy would show it twice.
        if (channel < 100 && !isFeed)
        {
            Append(small_messages, message, SmallLimit);
        }

        SmallChatPanelExtession.AddMsg(message);
    }

    /// <summary>The channel's list (never null); any channel without a list of its own is a private conversation.</summary>
    public static List<ChatMessage> GetChannel(double channel)
    {
        switch (IntegerPart(channel))
        {
            case 1: return world_messages;
            case 2: return map_messages;
            case 3: return guild_messages;
            case 4: return team_messages;
            case 5: return horn_messages;
            case 7: return system_messages;
            case 8: return zudui_messages;
            case 99: return small_messages;
        }

        if (!private_messages.TryGetValue(channel, out var list))
        {
            list = [];
            private_messages[channel] = list;
        }

        return list;
    }

    public static void ClearChannel(double channel) => GetChannel(channel).Clear();

    public static void ClearAll()
    {
        foreach (var list in new[] { world_messages, map_messages, guild_messages, team_messages, horn_messages, system_messages, zudui_messages, small_messages })
        {
            list.Clear();
        }

        private_messages.Clear();
    }

    /// <summary>The integer part, or -1 for values that have none (NaN, out of range).</summary>
    internal static long IntegerPart(double channel) =>
        double.IsFinite(channel) && Math.Abs(channel) < 9e15 ? (long)Math.Truncate(channel) : -1;

    private static void Append(List<ChatMessage> list, ChatMessage message, int limit)
    {
        list.Add(message);
        if (list.Count > limit)
        {
            list.RemoveRange(0, list.Count - limit);
        }
    }
}
