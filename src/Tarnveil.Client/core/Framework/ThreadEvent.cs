namespace Tarnveil;

/// <summary>A unit of work for the worker thread: a key and its parameters.</summary>
public class ThreadEvent
{
    public string Key = string.Empty;
    public List<object> evParams = [];
}
