namespace Tarnveil;

/// <summary>A component that hears the notifications it registered for.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
