namespace Tarnveil.Engine;

/// <summary>Marks a non-public field that cloning and templates carry like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredFieldAttribute : Attribute
{
}
