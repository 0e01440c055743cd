namespace Tarnveil.Scripting.Tests;

/// <summary>Not bound itself: scripts see it through its nearest bound base.</summary>
public sealed class Puppy(string name) : Dog(name)
{
}
