namespace Tarnveil;

/// <summary>Base of the commands the controller creates for a notification.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
