namespace Tarnveil.Scripting.Tests;

/// <summary>A small class with every kind of member the binding layer handles.</summary>
public class Pet(string name)
{
    public const int MaxLegs = 8;

    public static int Created;

    public string Name = name;

    public int Legs { get; set; } = 4;

    public Pet? Friend { get; set; }

    public string Id => "pet-" + Name;

    public string Speak() => Name + " speaks";

    public string Speak(int times) => string.Concat(Enumerable.Repeat(Name, times));

    public string Speak(string word) => Name + " says " + word;

    public virtual string Kind() => "pet";
}
