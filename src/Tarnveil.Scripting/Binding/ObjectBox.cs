using Lua;

namespace Tarnveil.Scripting;

/// <summary>The userdata of a C# object; one per object, so identity holds in Lua.</summary>
internal sealed class ObjectBox : ILuaUserData, IScriptBox
{
    public ObjectBox(object target, ClassBinding binding)
    {
        Target = target;
        Binding = binding;
    }

    public object Target { get; }

    public ClassBinding Binding { get; }

    public LuaTable? Metatable
    {
        get => Binding.Metatable;
        set { }
    }

    public Span<LuaValue> UserValues => default;

    public string TypeName => Binding.LuaName;

    public object? BoxedValue => Target;

    public bool SameAs(IScriptBox other) => other is ObjectBox box && (ReferenceEquals(box.Target, Target) || Target.Equals(box.Target));

    public override string ToString() => Target.ToString() ?? Binding.LuaName;
}
