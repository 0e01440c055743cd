namespace Tarnveil.Scripting;

/// <summary>The userdata of a copied value (vectors, colours); its fields may be changed in place.</summary>
internal sealed class ValueBox<T> : ScriptBox, IValueHolder<T>
    where T : struct
{
    public T Value;

    public ValueBox(T value, ValueBinding<T> binding)
        : base(binding)
    {
        Value = value;
        ValueBinding = binding;
    }

    public ValueBinding<T> ValueBinding { get; }

    public T Held => Value;

    public override object? BoxedValue => Value;

    public override bool SameAs(ScriptBox other) => other is ValueBox<T> box && EqualityComparer<T>.Default.Equals(box.Value, Value);

    public override string ToString() => ValueBinding.Format(Value);
}
