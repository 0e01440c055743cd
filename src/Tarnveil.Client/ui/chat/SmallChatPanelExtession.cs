using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>The compact chat strip of the main screen: one line per message of the public channels, newest at the bottom.</summary>
public class SmallChatPanelExtession : UiComponent
{
    /// <summary>The compact feed (the chat history's list itself).</summary>
    public static List<ChatMessage> _messages = ChatManager.small_messages;

    /// <summary>The compact panels currently on the stage.</summary>
    public static readonly List<SmallChatPanelExtession> allInst = [];

    public UiList? _list;

    // Which message each row shows and back, so a shifted feed moves rows instead of drawing them again.
    private readonly Dictionary<UiObject, ChatMessage> shown = [];
    private readonly Dictionary<ChatMessage, UiObject> rowOf = [];

    // A new line moves every row down one message: each message's row text is made once, not at every move.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<ChatMessage, RowText> texts = new();

    public static void AddMsg(ChatMessage newMessage)
    {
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
                Log.Exception(ex, "SmallChatPanelExtession.AddMsg");
            }
        }
    }

    public void _AddMsg(ChatMessage newMessage)
    {
        if (_list is null)
        {
            return;
        }

        // Rows already showing a message move to its place; only rows for new lines are drawn.
        var count = Math.Min(_messages.Count, _list.NumChildren);
        for (var i = 0; i < count; i++)
        {
            if (rowOf.TryGetValue(_messages[i], out var row) && ReferenceEquals(row.Parent, _list))
            {
                _list.SetChildIndex(row, i);
            }
        }

        _list.NumItems = _messages.Count;
        _list.EnsureLayout();
        _list.ScrollPane?.ScrollBottom();
    }

    protected override void OnConstruct()
    {
        base.OnConstruct();
        _messages = ChatManager.small_messages;
        _list = GetChild("list") as UiList;
        if (_list is not null)
        {
            _list.ItemRenderer = RenderListItem;
            _list.NumItems = 0;
        }

        OnAddedToStage.Add(OnAdded);
        OnRemovedFromStage.Add(() => allInst.Remove(this));
        ChildBatching = true;
    }

    private void OnAdded()
    {
        if (!allInst.Contains(this))
        {
            allInst.Add(this);
        }

        _AddMsg(null!);
    }

    private void RenderListItem(int index, UiObject row)
    {
        if (index < 0 || index >= _messages.Count)
        {
            return;
        }

        var m = _messages[index];
        var made = RowTextOf(m);
        row.Data = made.ChannelBox;
        if (shown.TryGetValue(row, out var before))
        {
            if (ReferenceEquals(before, m))
            {
                return;
            }

            rowOf.Remove(before);
        }

        shown[row] = m;
        rowOf[m] = row;
        var title = (row as UiComponent)?.GetChild("title") as UiTextField;
        if (title is not null)
        {
            title.Width = title.InitWidth;
        }

        UiLabel.SetText(row, made.Text);
        if (title is not null)
        {
            title.Width = title.TextWidth;
            ChatText.FitRow(row, title, below: 2);
        }
    }

    private RowText RowTextOf(ChatMessage m)
    {
        if (texts.TryGetValue(m, out var known) && known.Matches(m))
        {
            return known;
        }

        var text = ChatText.IsInfo(m.channel)
            ? ChatText.Badge(m.channel) + ":" + ChatText.Parse(m.msg)
            : ChatText.Badge(m.channel) + "[" + UbbParser.Escape(m.sender) + "]:" + (m.isAudio && m.msg.Length == 0 ? "[语音]..." : ChatText.Parse(m.msg));
        var made = new RowText(m.msg, m.sender, m.isAudio, m.channel, text, m.channel);
        texts.AddOrUpdate(m, made);
        return made;
    }

    /// <summary>A message's row text and the boxed channel its row carries, with what they were made from.</summary>
    private sealed record RowText(string Msg, string Sender, bool IsAudio, double Channel, string Text, object ChannelBox)
    {
        public bool Matches(ChatMessage m) =>
            ReferenceEquals(Msg, m.msg) && ReferenceEquals(Sender, m.sender) && IsAudio == m.isAudio && Channel.Equals(m.channel);
    }
}
