/*
 * Pairs an action with its owner, method name, due time and rate; only Due and Cancelled change
 * after construction.
 */
namespace Tarnveil.Engine;

internal sealed class ScheduledCall(Component owner, string method, Action call, double due, float rate)
{
    public Component Owner { get; } = owner;

    public string Method { get; } = method;

    public Action Call { get; } = call;

    public double Due { get; set; } = due;

    public float Rate { get; } = rate;

    public bool Cancelled { get; set; }
}
