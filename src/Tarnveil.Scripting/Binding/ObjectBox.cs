namespace Tarnveil.Scripting;

/// <summary>The userdata of a C# object; one per object, so identity holds in Lua.</summary>
internal sealed class ObjectBox : ScriptBox
{
    public ObjectBox(object target, ClassBinding binding)
        : base(binding)
    {
        Target = target;
    }

    public object Target { get; }

    /// <summary>The registry that made it, for boxes an object keeps itself (<see cref="IKeepsScriptBox"/>).</summary>
    public BindingRegistry? Owner { get; init; }

    public override object? BoxedValue => Target;

    public override bool SameAs(ScriptBox other) => other is ObjectBox box && (ReferenceEquals(box.Target, Target) || Target.Equals(box.Target));

    public override string ToString() => Target.ToString() ?? Binding.LuaName;
}
