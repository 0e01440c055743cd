/*
 * Tests chat from the message store through the emoji parser to the rows the two panels draw.
 * Messages enter through ChatManager, which files them by channel and copies those below channel
 * 100 into a compact feed; panels on the stage follow along, and a stepped frame brings their rows
 * up to date. The history, the panel lists and the recorder's fields are static, so the
 * constructor clears them before each test. The packages must be loaded and the panel classes
 * registered before a panel is created.
 */
using Tarnveil.Client.Tests.Ui;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Chat;

/// <summary>The chat history and both chat panels on a real UI root with the shipped "Emoji" and "Chat" packages.</summary>
public sealed class ChatTests : IDisposable
{
    private readonly ShellUiHost ui = new();

    public ChatTests()
    {
        ShellUiHost.AddContentPackage("Emoji");
        ShellUiHost.AddContentPackage("Chat");
        ChatManager.ClearAll();
        // These lists hold the panels currently on a stage; an entry left by another test would be
        // told about this test's messages.
        ChatPanelExtession.allInst.Clear();
        SmallChatPanelExtession.allInst.Clear();
        AudioRecorder.ResetStatics();
        // CreateObject makes an instance of the class registered for the URL, so OnStage's type
        // check depends on this being done first.
        UiObjectFactory.RegisterItemClass<ChatPanelExtession>("ui://Chat/ChatPanel");
        UiObjectFactory.RegisterItemClass<SmallChatPanelExtession>("ui://Chat/SmallChatPanel");
    }

    public void Dispose()
    {
        ChatManager.ClearAll();
        AudioRecorder.ResetStatics();
        ui.Dispose();
    }

    /// <summary>
    /// Adds a text line with sender level 12. The last three arguments mark it as no recording,
    /// with no URL and zero length.
    /// </summary>
    private static void Say(double channel, string msg, string sender = "Lan", bool fromMe = false) =>
        ChatManager.AddMsg(channel, sender, "ui://Chat/avatar", 12, msg, fromMe, false, string.Empty, 0);

    /// <summary>
    /// Adds a voice line with sender level 30. Nothing is served at its local URL, so a download
    /// fails, and the length in the URL tells recordings apart.
    /// </summary>
    private static void Voice(double channel, float seconds, string msg = "", bool fromMe = false) =>
        ChatManager.AddMsg(channel, "Minh", "ui://Chat/avatar", 30, msg, fromMe, true, "http://127.0.0.1:1/v/" + seconds + ".wav", seconds);

    /// <summary>
    /// The frame after AddChild lets the panel lay out its list before the test looks at it.
    /// </summary>
    private T OnStage<T>(string item)
        where T : UiComponent
    {
        var panel = Assert.IsType<T>(UiPackage.CreateObject("Chat", item));
        ui.Root.AddChild(panel);
        ui.Host.Step();
        return panel;
    }

    /// <summary>
    /// Finds a row by the message object it carries. A virtual list has row objects only around the
    /// visible part, so Single throws for a message scrolled out of view.
    /// </summary>
    private static UiComponent Row(UiList list, ChatMessage m) =>
        list.Children.OfType<UiComponent>().Single(r => ReferenceEquals(r.Data, m));

    private static string Text(UiComponent row, string child) => ((UiTextField)row.GetChild(child)!).Text;

    [Fact]
    public void A_channel_keeps_its_newest_100_and_the_compact_feed_its_newest_30()
    {
        // 101 lines overflow the channel by one and drop w1, leaving w2 to w101. The feed keeps
        // the last 30, w72 to w101.
        for (var i = 1; i <= 101; i++)
        {
            Say(1, "w" + i);
        }

        Assert.Equal(100, ChatManager.world_messages.Count);
        Assert.Equal(("w2", "w101"), (ChatManager.world_messages[0].msg, ChatManager.world_messages[^1].msg));
        Assert.Equal(30, ChatManager.small_messages.Count);
        Assert.Equal(("w72", "w101"), (ChatManager.small_messages[0].msg, ChatManager.small_messages[^1].msg));

        // The 31st line below channel 100 pushes the oldest out of the feed, whatever its channel.
        Say(2, "m1");
        Assert.Equal(("w73", "m1"), (ChatManager.small_messages[0].msg, ChatManager.small_messages[^1].msg));
        Assert.Equal(100, ChatManager.world_messages.Count);
        Assert.Single(ChatManager.map_messages);

        // Lines sent to the feed itself are kept once, under the feed's own cap.
        for (var i = 0; i < 40; i++)
        {
            Say(99, "s" + i);
        }

        // Of the 40 lines s0 to s39 the last 30 remain, s10 to s39. Had each been stored twice,
        // the oldest kept would be s25.
        Assert.Equal(("s10", "s39", 30), (ChatManager.small_messages[0].msg, ChatManager.small_messages[^1].msg, ChatManager.small_messages.Count));
        // Falling out of the feed leaves the line in its own channel, still unread.
        Assert.True(ChatManager.map_messages[0] is { unread: true, audioIsRead: false, senderLevel: 12, fromMe: false });
    }

    /// <summary>
    /// Fixed channels ignore a fraction, so 5.7 lands in the horn list, while 6.5 is a private
    /// conversation under its own number. Only numbers below 100 reach the feed: 10042 does not,
    /// and neither does NaN, since NaN &lt; 100 is false. NaN still works as a dictionary key
    /// because double.Equals treats it as equal to itself.
    /// </summary>
    [Theory]
    [InlineData(1.0, "world", true)]
    [InlineData(5.7, "horn", true)]
    [InlineData(7.0, "system", true)]
    [InlineData(8.0, "zudui", true)]
    [InlineData(0.0, "private", true)]
    [InlineData(6.0, "private", true)]
    [InlineData(6.5, "private", true)]
    [InlineData(10042.0, "private", false)]
    [InlineData(99.0, "small", true)]
    [InlineData(double.NaN, "private", false)]
    public void Messages_go_to_the_list_of_their_channel_and_below_100_to_the_compact_feed(double channel, string list, bool inFeed)
    {
        Say(channel, "hello");

        var expected = list switch
        {
            "world" => ChatManager.world_messages,
            "horn" => ChatManager.horn_messages,
            "system" => ChatManager.system_messages,
            "zudui" => ChatManager.zudui_messages,
            "small" => ChatManager.small_messages,
            _ => ChatManager.private_messages[channel],
        };
        // Same instance, not just equal content: callers get the live list.
        Assert.Same(expected, ChatManager.GetChannel(channel));
        Assert.Equal(list == "private" ? 1 : 0, ChatManager.private_messages.Count);
        // Also shows that a line sent to channel 99 is not entered a second time as a feed copy.
        Assert.Equal(channel, Assert.Single(expected).channel);
        Assert.Equal(inFeed, ChatManager.small_messages.Count > 0);
    }

    [Fact]
    public void Clearing_a_channel_empties_it_and_clearing_all_forgets_private_conversations()
    {
        Say(1, "a");
        Say(3, "b");
        Say(10042, "c");
        // Kept so the end of the test can tell a newly made conversation from the old one emptied.
        var conversation = ChatManager.GetChannel(10042);

        ChatManager.ClearChannel(3);
        Assert.Empty(ChatManager.guild_messages);
        Assert.Single(ChatManager.world_messages);

        ChatManager.ClearAll();
        Assert.Empty(ChatManager.world_messages);
        Assert.Empty(ChatManager.small_messages);
        Assert.Empty(ChatManager.private_messages);
        var fresh = ChatManager.GetChannel(10042);
        Assert.Empty(fresh);
        // Private conversations are removed from the dictionary, so asking again creates a new
        // list. A holder of the old one would see no further messages.
        Assert.NotSame(conversation, fresh);
    }

    /// <summary>
    /// Names match without regard to case and come out in lower case. An unknown name or a tag with
    /// no closing bracket stays as typed, an open [b] is closed at the end, and angle brackets and
    /// ampersands are escaped so players cannot insert markup, while quotes stay.
    /// </summary>
    [Theory]
    [InlineData("[:88]", "<img src='ui://Emoji/88'/>")]
    [InlineData("hi [:HXiu]!", "hi <img src='ui://Emoji/hxiu'/>!")]
    [InlineData("[:nope] [:cool", "[:nope] [:cool")]
    [InlineData("[b]bold", "<b>bold")]
    [InlineData("a<b>&'c'", "a&lt;b&gt;&amp;'c'")]
    [InlineData("[color=#f00]x[/color]", "<font color='#f00'>x</font>")]
    public void The_emoji_parser_turns_the_emoji_tags_into_pictures_and_leaves_everything_else_as_text(string msg, string expected)
    {
        Assert.Equal(expected, EmojiParser.inst.Parse(msg));
    }

    [Fact]
    public void The_compact_strip_shows_badge_sender_and_text_and_follows_the_newest_line()
    {
        var strip = OnStage<SmallChatPanelExtession>("SmallChatPanel");
        Say(5, "[:88] ai mua <đồ>?", sender: "Tuấn");
        Say(6, "riêng");
        Voice(4, 2);
        Say(7, "Máy chủ bảo trì");
        // Four lines of different kinds and these 20 make 24, enough to scroll the first ones out
        // of view.
        for (var i = 0; i < 20; i++)
        {
            Say(2, "tin " + i);
        }

        ui.Host.Step();

        var list = strip._list!;
        Assert.Equal(24, list.NumItems);
        Assert.True(list.ScrollPane!.IsBottomMost);
        // Rows of the strip carry the channel number as data, not the message. The newest lines
        // are all from channel 2, so seeing 2.0 confirms the view followed them.
        Assert.Contains(list.Children, r => r.Data is 2.0);
        // The first four rows are read as list children, so they must be scrolled into view and
        // redrawn first.
        list.ScrollPane.ScrollTop();
        ui.Host.Step();
        var lines = list.Children.Take(4).Select(r => ((UiLabel)r).Title).ToArray();
        // Channel 5 uses the badge of channel 1, and a private line has a picture with no source.
        // A voice line shows a fixed label in place of its text, and a system line leaves out the
        // sender. Typed angle brackets arrive escaped.
        Assert.Equal(
            [
                ChatText.Badge(1) + "[Tuấn]:" + EmojiParser.inst.Parse("[:88]") + " ai mua &lt;đồ&gt;?",
                "<img src= />[Lan]:riêng",
                ChatText.Badge(4) + "[Minh]:[语音]...",
                ChatText.Badge(7) + ":Máy chủ bảo trì",
            ],
            lines);
        Assert.Equal(ChatText.BadgeUrl(1), ChatText.BadgeUrl(5));
        // Being shown in the strip does not count as reading; only the full panel clears the mark.
        Assert.All(ChatManager.small_messages, m => Assert.True(m.unread));
    }

    [Fact]
    public void Three_messages_while_scrolled_up_leave_the_view_and_count_unread_until_the_button_is_tapped()
    {
        for (var i = 0; i < 40; i++)
        {
            Say(1, "cũ " + i, fromMe: i % 3 == 0);
        }

        var panel = OnStage<ChatPanelExtession>("ChatPanel");
        var list = panel._list!;
        Assert.True(list.IsVirtual);

        // Opening the channel reads its whole history.
        panel.channel = 1;
        ui.Host.Step();
        Assert.All(ChatManager.world_messages, m => Assert.False(m.unread));
        Assert.False(panel.unreadBtn!.Visible);
        Assert.True(list.ScrollPane!.IsBottomMost);
        // Fewer row objects than messages shows that the list really reuses rows.
        Assert.True(list.Children.Count < 40);

        // Away from the bottom, new lines must not move the view and have to be counted.
        list.ScrollPane.ScrollTop();
        ui.Host.Step();
        Say(1, "mới 1");
        Say(1, "mới 2");
        // This line belongs to another channel, so the list grows only from 40 to 43 and the
        // button counts three.
        Say(2, "kênh khác");
        Say(1, "mới 3");
        ui.Host.Step();

        Assert.Equal(43, list.NumItems);
        Assert.Equal(0, list.ScrollPane.PosY);
        Assert.True(panel.unreadBtn.Visible);
        Assert.Equal("未读消息3条", panel.unreadBtn.Title);

        ui.Tap(panel.unreadBtn);
        ui.Host.Step();

        // Index 40 is the first of the three unread lines. It must be in view after the tap, and
        // all lines then count as read.
        Assert.Contains(list.Children, r => ReferenceEquals(r.Data, ChatManager.world_messages[40]));
        Assert.All(ChatManager.world_messages, m => Assert.False(m.unread));
        Assert.False(panel.unreadBtn.Visible);

        // At the bottom, new messages keep the view at the bottom and are read at once, tall rows too.
        foreach (var text in new[] { "mới 4", string.Concat(Enumerable.Repeat("dòng dài [:88] ", 30)), "[:cool][:gz]\n[:hx]" })
        {
            // A short line, a long wrapped one and one with pictures and a line break give rows of
            // different heights; the view has to reach the true bottom for each.
            Say(1, text);
            ui.Host.Step();
            Assert.True(list.ScrollPane.IsBottomMost, text);
            Assert.False(panel.unreadBtn.Visible);
        }
    }

    [Fact]
    public void Rows_use_the_template_of_their_kind_and_a_voice_row_sizes_its_button_and_loses_its_red_dot_on_a_tap()
    {
        var panel = OnStage<ChatPanelExtession>("ChatPanel");
        Say(7, "[:cool] Bảo trì lúc 22h");
        // Sent by the player, yet still drawn with the info template: on the system channel the
        // sender's side does not matter.
        Say(7, "Tôi nói", fromMe: true);
        panel.channel = 7;
        ui.Host.Step();
        var list = panel._list!;
        var info = Row(list, ChatManager.system_messages[0]);
        Assert.Equal(ChatPanelExtession.InfoItem, info.PackageItem!.Url);
        // The info template has no name or portrait, so drawing it must cope with these children
        // being absent.
        Assert.Null(info.GetChild("name"));
        Assert.Null(info.GetChild("iconBtn"));
        Assert.Equal(ChatText.Badge(7) + ":" + EmojiParser.inst.Parse("[:cool]") + " Bảo trì lúc 22h", Text(info, "title"));
        Assert.Equal(ChatPanelExtession.InfoItem, Row(list, ChatManager.system_messages[1]).PackageItem!.Url);

        Say(1, "chào 😀", fromMe: true);
        Say(1, "chào lại");
        Voice(1, 3.5f);
        Voice(1, 12, "nghe nhé", fromMe: true);
        panel.channel = 1;
        ui.Host.Step();
        var w = ChatManager.world_messages;
        // Side and kind choose the template: own messages go right, others left, and recordings
        // use the audio variant.
        Assert.Equal(
            [ChatPanelExtession.RightItem, ChatPanelExtession.LeftItem, ChatPanelExtession.LeftAudioItem, ChatPanelExtession.RightAudioItem],
            w.Select(m => Row(list, m).PackageItem!.Url).ToArray());
        var text = Row(list, w[1]);
        Assert.Equal(("Lan", "12", "chào lại"), (Text(text, "name"), Text(text, "levelTxt"), Text(text, "msg")));
        Assert.Equal("ui://Chat/avatar", ((UiLabel)text.GetChild("iconBtn")!).Icon);
        // The typed face is a surrogate pair in the string but is looked up by its single code
        // point, so the keys hold 0x1F600 once.
        Assert.Equal(1, ((UiRichTextField)Row(list, w[0]).GetChild("msg")!).Emojies!.Keys.Count(k => k == 0x1F600));
        Assert.Equal(55, panel._emojies.Count);

        var voice = Row(list, w[2]);
        var button = (UiComponent)voice.GetChild("audioBtn")!;
        // The button grows with the length. Both widths checked fit 50 + 10 × seconds: 3.5 s gives
        // 85 and 12 s gives 170.
        Assert.Equal(("3.5s", 85f), (((UiLabel)button).Title, button.Width));
        Assert.Equal(string.Empty, Text(voice, "msg"));
        // With no text of its own, the message field must still be at least as wide as the button
        // it frames.
        Assert.True(voice.GetChild("msg")!.Width >= 85);
        Assert.True(button.GetChild("redPoint")!.Visible);
        var withText = Row(list, w[3]);
        Assert.Equal(("12s", 170f), (((UiLabel)withText.GetChild("audioBtn")!).Title, withText.GetChild("audioBtn")!.Width));
        // The leading break moves the text below the button.
        Assert.Equal("<br/>nghe nhé", Text(withText, "msg"));

        // A tap plays the recording through the voice recorder; a text row does nothing.
        using var log = new LogRecorder();
        new SceneObject("Voice").AddComponent<AudioRecorder>();
        // Gives the new recorder a frame to start before a tap needs it.
        ui.Host.Step();
        ui.Tap(text);
        ui.Tap(voice);
        // The mark is set by the tap itself, before the download has succeeded or failed.
        Assert.True(w[2].audioIsRead);
        Assert.False(button.GetChild("redPoint")!.Visible);
        // Frames while the refused download finishes; the time limit only guards against a hang.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The download runs outside the stepped frames, so real time has to pass too; the loop
        // ends on the warning that names this recording's URL.
        while (!log.Contains(LogLevel.Warning, "voice message " + w[2].audioUrl) && DateTime.UtcNow < deadline)
        {
            ui.Host.Step(1, 0.1f);
            Thread.Yield();
        }

        Assert.True(log.Contains(LogLevel.Warning, "voice message " + w[2].audioUrl));
        Assert.False(w[3].audioIsRead);

        // Drawn again later, the row keeps its dot off.
        list.NumItems = 0;
        list.NumItems = w.Count;
        ui.Host.Step();
        Assert.False(((UiComponent)Row(list, w[2]).GetChild("audioBtn")!).GetChild("redPoint")!.Visible);
    }

    [Fact]
    public void Panels_off_the_stage_are_not_told_and_reread_their_list_when_back()
    {
        var panel = OnStage<ChatPanelExtession>("ChatPanel");
        var strip = OnStage<SmallChatPanelExtession>("SmallChatPanel");
        Assert.Equal((1, 1), (ChatPanelExtession.allInst.Count, SmallChatPanelExtession.allInst.Count));

        ui.Root.RemoveChild(panel);
        ui.Root.RemoveChild(strip);
        // Leaving the stage takes a panel off the static list, so it is neither told of new lines
        // nor kept alive by that list.
        Assert.Equal((0, 0), (ChatPanelExtession.allInst.Count, SmallChatPanelExtession.allInst.Count));
        Say(1, "khi vắng");
        Say(1, "khi vắng 2");
        // Both lists still show nothing, although the two lines are already stored.
        Assert.Equal((0, 0), (panel._list!.NumItems, strip._list!.NumItems));

        ui.Root.AddChild(panel);
        ui.Root.AddChild(strip);
        ui.Host.Step();
        Assert.Equal((2, 2), (panel._list.NumItems, strip._list.NumItems));
    }

    [Fact]
    public void Scripts_register_the_panel_classes_and_reach_the_chat_classes_by_name()
    {
        // Drops the constructor's registrations, so the panel type found below can only come from
        // the script's own calls.
        UiObjectFactory.Reset();
        // Managers are components of the scene object with this name, so it is created before one
        // is added.
        _ = new SceneObject("GameManager");
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        using var log = new LogRecorder();
        // The script's variables are global on purpose of the checks: GetGlobal cannot read a
        // local.
        lua.Scripts!.DoString("""
            UiPackage.RegisterItemClass("ui://Chat/ChatPanel", "ChatPanelExtession")
            UiPackage.RegisterItemClass("ui://Chat/SmallChatPanel", "SmallChatPanelExtession")
            panel = UiPackage.CreateObject("Chat", "ChatPanel")
            UiRoot.Current:AddChild(panel)
            panel.channel = 10042
            ChatManager.AddMsg(10042, "Hoa", "", 7, "[:gz] chào", false, false, "", 0)
            ChatManager.AddMsg(ChatChannel.HORN, "Hoa", "", 7, "loa", false, true, "http://x/a.wav", 1.5)
            feed = ChatManager.GetChannel(ChatChannel.SMALL).Count
            parsed = EmojiParser.inst:Parse("[:gz]")
            """);
        ui.Host.Step();

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        // The class was given to the script as a plain name; getting the real panel type back
        // shows that the name was resolved.
        var panel = Assert.IsType<ChatPanelExtession>(lua.Scripts.GetGlobal("panel"));
        Assert.Equal(10042, panel.channel);
        Assert.Equal(1, panel._list!.NumItems);
        // Only the horn line is in the feed; the line to 10042 is private and above its limit.
        Assert.Equal(1.0, Convert.ToDouble(lua.Scripts.GetGlobal("feed")));
        Assert.Equal("[:gz] chào", Assert.Single(ChatManager.GetChannel(10042)).msg);
        Assert.Equal("<img src='ui://Emoji/gz'/>", lua.Scripts.GetGlobal("parsed"));
        // Numbers and booleans from Lua must arrive in the right fields, 1.5 as the float length.
        Assert.True(ChatManager.horn_messages[0] is { isAudio: true, audioLength: 1.5f, audioUrl: "http://x/a.wav" });
    }
}
