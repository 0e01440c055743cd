namespace Tarnveil;

/// <summary>An event name with one parameter, as the worker thread and views pass them around.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
