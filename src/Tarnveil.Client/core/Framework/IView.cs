/*
 * Contract for notification receivers; FrameworkController logs what OnMessage throws and
 * continues.
 */
namespace Tarnveil;

public interface IView
{
    void OnMessage(IMessage message);
}
