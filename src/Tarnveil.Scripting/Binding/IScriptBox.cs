namespace Tarnveil.Scripting;

/// <summary>A C# value carried inside a Lua userdata.</summary>
internal interface IScriptBox
{
    ClassBinding Binding { get; }

    string TypeName { get; }

    object? BoxedValue { get; }

    bool SameAs(IScriptBox other);
}
