namespace Tarnveil.Engine;

/// <summary>
/// A component that answers by-name messages itself (script behaviours) instead of through
/// its C# methods. Returns whether it had a handler.
/// </summary>
public interface IMessageReceiver
{
    bool ReceiveMessage(string method, object? argument);
}
