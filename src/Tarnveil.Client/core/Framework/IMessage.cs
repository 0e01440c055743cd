/*
 * Carries one notification to its handlers, which the controller picks by Name.
 */
namespace Tarnveil;

public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
