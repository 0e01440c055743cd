/*
 * Contract for a command, which FrameworkController may create per notification or reuse.
 */
namespace Tarnveil;

public interface ICommand
{
    void Execute(IMessage message);
}
