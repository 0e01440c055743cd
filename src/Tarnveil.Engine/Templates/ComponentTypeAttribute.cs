namespace Tarnveil.Engine;

/// <summary>Gives a component type the name templates and scenes use for it (the class name otherwise).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ComponentTypeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
