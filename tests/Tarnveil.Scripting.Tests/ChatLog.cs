namespace Tarnveil.Scripting.Tests;

/// <summary>A class with no binding list, reached by member name.</summary>
public sealed class ChatLog
{
    public static ChatLog Instance { get; } = new();

    public List<string> Lines { get; } = [];

    public int unread;

    public void Add(string line, int channel = 0)
    {
        Lines.Add(channel + ":" + line);
        unread++;
    }

    public int Count() => Lines.Count;
}
