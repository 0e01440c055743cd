namespace Tarnveil.Scripting;

/// <summary>Last registry/binding pair seen for a value type: skips the dictionary on the hot path.</summary>
internal sealed class ValueBindingCache<T>
{
    public static ValueBindingCache<T>? Last;

    public ValueBindingCache(BindingRegistry registry, IValueBoxer<T>? boxer)
    {
        Registry = registry;
        Boxer = boxer;
    }

    public BindingRegistry Registry { get; }

    public IValueBoxer<T>? Boxer { get; }
}
