using Lua;

namespace Tarnveil.Scripting;

/// <summary>The userdata of a copied value (vectors, colours); its fields may be changed in place.</summary>
internal sealed class ValueBox<T> : ILuaUserData, IScriptBox, IValueHolder<T>
    where T : struct
{
    public T Value;

    public ValueBox(T value, ValueBinding<T> binding)
    {
        Value = value;
        Binding = binding;
    }

    public ValueBinding<T> Binding { get; }

    public T Held => Value;

    public LuaTable? Metatable
    {
        get => Binding.Metatable;
        set { }
    }

    public Span<LuaValue> UserValues => default;

    public string TypeName => Binding.LuaName;

    public object? BoxedValue => Value;

    ClassBinding IScriptBox.Binding => Binding;

    public bool SameAs(IScriptBox other) => other is ValueBox<T> box && EqualityComparer<T>.Default.Equals(box.Value, Value);

    public override string ToString() => Binding.Format(Value);
}
