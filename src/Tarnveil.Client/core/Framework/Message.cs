/*
 * Holds one notification whose name is fixed at construction, while body and type stay writable,
 * so views handling it in turn see earlier changes.
 */
namespace Tarnveil;

/// <summary>A named notification with an optional body and type.</summary>
public class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public Message(string name)
        : this(name, null, null)
    {
    }

    public Message(string name, object? body)
        : this(name, body, null)
    {
    }

    public Message(string name, object? body, string? type)
    {
        // The controller looks commands up by this name, and a null dictionary key would throw.
        m_name = name ?? string.Empty;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;

    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    /// <summary>
    /// Leaves the type out.
    /// </summary>
    public override string ToString() => "Notification Name: " + Name + "\nBody:" + (m_body?.ToString() ?? "null");
}
