/*
 * Shows one chat channel's messages in a virtual list that reads straight from the list
 * ChatManager keeps. OnConstruct wires the callbacks, and being added to or removed from the stage
 * enters or takes the panel out of allInst. ChatManager appends a message first and then calls the
 * static AddMsg, which passes it to each panel in allInst; a panel showing that channel updates
 * its count and follows the end if it was there. Drawing a row clears the message's unread flag,
 * and RefreshUnread counts the flags that remain.
 */
using System.Globalization;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// The chat window's message list for one channel: a virtual list with left/right text and voice rows and
/// info rows, channel badges, emoji, an unread counter for a reader who has scrolled up, and voice playback
/// on a tap.
/// </summary>
public class ChatPanelExtession : UiComponent
{
    public const string LeftItem = "ui://Chat/chatLeft";
    public const string RightItem = "ui://Chat/chatRight";
    public const string LeftAudioItem = "ui://Chat/chatLeftAudio";
    public const string RightAudioItem = "ui://Chat/chatRightAudio";
    public const string InfoItem = "ui://Chat/ChatInfoItem";
    public const int FirstEmoji = 0x1F600;
    public const int LastEmoji = 0x1F636;

    /// <summary>The full panels currently on the stage.</summary>
    public static readonly List<ChatPanelExtession> allInst = [];

    public UiList? _list;
    /// <summary>
    /// This is ChatManager's own list, not a copy, so messages added or trimmed there show here at
    /// once, while the list control learns of them only when NumItems is set.
    /// </summary>
    public List<ChatMessage> _messages = ChatManager.world_messages;
    public double _channel = (double)ChatChannel.WORLD;
    public Dictionary<int, UiEmoji> _emojies = [];
    public UiButton? unreadBtn;

    public double channel
    {
        get => _channel;
        // Before OnConstruct has found the list, only the channel and its messages are stored;
        // OnAdded sets the count later. Afterwards, opening a channel marks all its messages read,
        // including those never drawn.
        set
        {
            _channel = value;
            _messages = ChatManager.GetChannel(value);
            if (_list is null)
            {
                return;
            }

            foreach (var m in _messages)
            {
                m.unread = false;
            }

            _list.NumItems = _messages.Count;
            ScrollToBottom();
            RefreshUnread();
        }
    }

    /// <summary>Tells every full panel on the stage about a new message.</summary>
    public static void AddMsg(ChatMessage newMessage)
    {
        // Walking backwards tolerates a panel leaving allInst during its own call. The check below
        // covers several leaving at once: with three panels, if the call at 2 removes two, Count
        // is 1, so index 1 is skipped and 0 is still served.
        for (var i = allInst.Count - 1; i >= 0; i--)
        {
            if (i >= allInst.Count)
            {
                continue;
            }

            try
            {
                allInst[i]._AddMsg(newMessage);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "ChatPanelExtession.AddMsg");
            }
        }
    }

    public void _AddMsg(ChatMessage newMessage)
    {
        if (_list is null || newMessage is null || newMessage.channel != _channel)
        {
            return;
        }

        // A reader who has scrolled up stays where they are; the counter tells them what came.
        var atBottom = _list.ScrollPane is not { } pane || pane.IsBottomMost;
        // The scroll position is read before this line because a longer list moves the end away,
        // and a reader at the bottom would then look scrolled up.
        _list.NumItems = _messages.Count;
        if (atBottom)
        {
            ScrollToBottom();
        }

        RefreshUnread();
    }

    protected override void OnConstruct()
    {
        base.OnConstruct();
        _list = GetChild("list") as UiList;
        if (_list is not null)
        {
            _list.SetVirtual();
            _list.ItemProvider = GetListItemResource;
            _list.ItemRenderer = RenderListItem;
            // Rows are keyed by message because indexes shift: once a channel holds 100, each new
            // message drops the oldest, and the one at index 5 moves to 4.
            _list.ItemKey = MessageAt;
            // Scrolling draws rows and so clears unread flags; recounting here lets the counter
            // fall as the reader moves down.
            _list.ScrollPane?.OnScroll.Add(RefreshUnread);
            _list.OnClickItem.Add(OnClickItem);
        }

        // Package items are named by the code point in lower-case hex, such as "1f600". A code
        // point without an item gives an empty address and is left out of the table.
        for (var cp = FirstEmoji; cp <= LastEmoji; cp++)
        {
            var url = UiPackage.GetItemUrl(EmojiParser.EmojiPackage, cp.ToString("x", CultureInfo.InvariantCulture));
            if (url.Length > 0)
            {
                _emojies[cp] = new UiEmoji(url);
            }
        }

        unreadBtn = GetChild("unreadBtn") as UiButton;
        if (unreadBtn is not null)
        {
            unreadBtn.Visible = false;
            unreadBtn.OnClick.Add(OnClickUnread);
        }

        OnAddedToStage.Add(OnAdded);
        OnRemovedFromStage.Add(OnRemoved);
        ChildBatching = true;
    }

    private void OnAdded()
    {
        // Fetched again because ChatManager.ClearAll drops the private lists, so a panel that was
        // off the stage may hold one that no longer receives messages. The count is also renewed,
        // since AddMsg reaches only panels in allInst.
        _messages = ChatManager.GetChannel(_channel);
        if (_list is not null)
        {
            _list.NumItems = _messages.Count;
        }

        if (!allInst.Contains(this))
        {
            allInst.Add(this);
        }

        RefreshUnread();
    }

    private void OnRemoved() => allInst.Remove(this);

    private string GetListItemResource(int index)
    {
        // ClearChannel empties the list without telling the panels, so an index that fitted the
        // old count can be past the end; a valid resource is returned even then.
        if (index < 0 || index >= _messages.Count)
        {
            return LeftItem;
        }

        var m = _messages[index];
        if (ChatText.IsInfo(m.channel))
        {
            return InfoItem;
        }

        return m.isAudio ? (m.fromMe ? RightAudioItem : LeftAudioItem) : (m.fromMe ? RightItem : LeftItem);
    }

    private void RenderListItem(int index, UiObject item)
    {
        if (index < 0 || index >= _messages.Count || item is not UiComponent row)
        {
            return;
        }

        var m = _messages[index];
        m.unread = false;
        if (ReferenceEquals(row.Data, m))
        {
            // The row still shows this message (kept by its key): only the red dot can have changed.
            ShowRedDot(row, m);
            return;
        }

        row.Data = m;
        if (ChatText.IsInfo(m.channel))
        {
            var title = row.GetChild("title") as UiTextField;
            if (title is UiRichTextField rich)
            {
                rich.Emojies = _emojies;
            }

            ChatText.SetFitted(title, ChatText.Badge(m.channel) + ":" + ChatText.Parse(m.msg));
            ChatText.FitRow(row, title);
            return;
        }

        UiLabel.SetText(row.GetChild("name"), m.sender);
        if (row.GetChild("iconBtn") is UiLabel icon)
        {
            icon.Icon = m.senderIcon;
        }

        UiLabel.SetText(row.GetChild("levelTxt"), m.senderLevel.ToString(CultureInfo.InvariantCulture));
        var msg = row.GetChild("msg") as UiTextField;
        if (msg is UiRichTextField richMsg)
        {
            richMsg.Emojies = _emojies;
        }

        var text = ChatText.Parse(m.msg);
        ChatText.SetFitted(msg, m.isAudio && m.msg.Length > 0 ? "<br/>" + text : text);
        if (m.isAudio && row.GetChild("audioBtn") is UiComponent audioBtn)
        {
            UiLabel.SetText(audioBtn, m.audioLength.ToString(CultureInfo.InvariantCulture) + "s");

            // Longer messages get a wider button: 6 seconds gives 6 * 10 + 50 = 110.
            audioBtn.Width = (m.audioLength * 10) + 50;
            if (msg is not null)
            {
                // FitRow measures only the text field, so the field is grown to at least the
                // button's size; otherwise a voice message with little or no text would get a
                // bubble too small for its button. This has to follow SetFitted, which narrows the
                // field to its text.
                msg.SetSize(FloatMath.Max(msg.Width, audioBtn.Width), FloatMath.Max(msg.Height, audioBtn.Height));
            }

        }

        ShowRedDot(row, m);
        ChatText.FitRow(row, msg);
    }

    /// <summary>
    /// The cast to uint turns a negative index into a very large number, so one comparison checks
    /// both ends.
    /// </summary>
    private object? MessageAt(int index) => (uint)index < (uint)_messages.Count ? _messages[index] : null;

    private static void ShowRedDot(UiComponent row, ChatMessage m)
    {
        if (m.isAudio && (row.GetChild("audioBtn") as UiComponent)?.GetChild("redPoint") is { } dot)
        {
            dot.Visible = !m.audioIsRead;
        }
    }

    private void OnClickItem(EventContext context)
    {
        // Data was set when the row was drawn, so the tap finds its message even if indexes have
        // shifted since. Text and info rows stop here.
        if (context.Data is not UiComponent row || row.Data is not ChatMessage { isAudio: true } m)
        {
            return;
        }

        m.audioIsRead = true;
        AudioRecorder.inst?.DownloadAndPlay(m.audioUrl);
        if ((row.GetChild("audioBtn") as UiComponent)?.GetChild("redPoint") is { } dot)
        {
            dot.Visible = false;
        }
    }

    private void OnClickUnread()
    {
        if (_list is null)
        {
            return;
        }

        // FindIndex gives -1 when nothing is unread, which Math.Max turns into 0, the top of the
        // list.
        var first = _messages.FindIndex(m => m.unread);
        _list.ScrollToView(Math.Max(0, first), animated: false, setFirst: true);
        RefreshUnread();
    }

    /// <summary>Shows "未读消息N条" while messages of the channel are unread; drawn rows are read.</summary>
    private void RefreshUnread()
    {
        if (unreadBtn is null)
        {
            return;
        }

        // Counted anew each time, since flags are cleared in several places and old messages are
        // trimmed away; a channel list holds at most 100.
        var count = 0;
        foreach (var m in _messages)
        {
            if (m.unread)
            {
                count++;
            }
        }

        unreadBtn.Visible = count > 0;
        if (count > 0)
        {
            unreadBtn.Title = "未读消息" + count.ToString(CultureInfo.InvariantCulture) + "条";
        }
    }

    /// <summary>To the very end; rows drawn on the way may turn out taller than guessed, so it settles in a few steps.</summary>
    private void ScrollToBottom()
    {
        if (_list?.ScrollPane is not { } pane)
        {
            return;
        }

        // At most four steps run here and stop early once the end is reached; the call after the
        // loop runs in either case.
        for (var i = 0; i < 4 && !pane.IsBottomMost; i++)
        {
            pane.ScrollBottom();
        }

        pane.ScrollBottom();
    }
}
