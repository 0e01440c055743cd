namespace Tarnveil;

/// <summary>One chat line (or voice message) as the panels show it.</summary>
public class ChatMessage
{
    public double channel;
    public string sender = string.Empty;
    public string senderIcon = string.Empty;
    public int senderLevel;

    /// <summary>Text in UBB markup with emoji tags.</summary>
    public string msg = string.Empty;

    public bool fromMe;

    /// <summary>True when added; cleared once drawn in a full panel or when its channel is opened.</summary>
    public bool unread;

    public bool isAudio;
    public string audioUrl = string.Empty;

    /// <summary>Seconds.</summary>
    public float audioLength;

    /// <summary>False until the voice message has been played once from a panel.</summary>
    public bool audioIsRead;
}
