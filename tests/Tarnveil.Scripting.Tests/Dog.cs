/*
 * A Pet whose Fetch reads the inherited Name when called.
 */
namespace Tarnveil.Scripting.Tests;

public class Dog(string name) : Pet(name)
{
    public string Fetch(string thing) => Name + " fetched " + thing;

    public override string Kind() => "dog";
}
