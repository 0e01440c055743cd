namespace Tarnveil.Scripting;

/// <summary>
/// Members common to every binding builder: static functions (overloads by repeating a name),
/// static properties, constants. Each call builds its marshalling once; nothing reflects per call.
/// </summary>
public abstract class MemberBuilder<TSelf>
    where TSelf : MemberBuilder<TSelf>
{
    internal MemberBuilder(ScriptHost host, ClassBinding binding)
    {
        Host = host;
        Binding = binding;
    }

    internal ScriptHost Host { get; }

    internal ClassBinding Binding { get; }

    /// <summary>The Lua name this type is registered under.</summary>
    public string LuaName => Binding.LuaName;

    private TSelf Self => (TSelf)this;

    public TSelf Function(string name, Action fn) => AddStatic(new ActionOverload0(Host, name, false, fn));
    public TSelf Function<R>(string name, Func<R> fn) => AddStatic(new FuncOverload0<R>(Host, name, false, fn));
    public TSelf Function<A1>(string name, Action<A1> fn) => AddStatic(new ActionOverload1<A1>(Host, name, false, fn));
    public TSelf Function<A1, R>(string name, Func<A1, R> fn) => AddStatic(new FuncOverload1<A1, R>(Host, name, false, fn));
    public TSelf Function<A1, A2>(string name, Action<A1, A2> fn) => AddStatic(new ActionOverload2<A1, A2>(Host, name, false, fn));
    public TSelf Function<A1, A2, R>(string name, Func<A1, A2, R> fn) => AddStatic(new FuncOverload2<A1, A2, R>(Host, name, false, fn));
    public TSelf Function<A1, A2, A3>(string name, Action<A1, A2, A3> fn) => AddStatic(new ActionOverload3<A1, A2, A3>(Host, name, false, fn));
    public TSelf Function<A1, A2, A3, R>(string name, Func<A1, A2, A3, R> fn) => AddStatic(new FuncOverload3<A1, A2, A3, R>(Host, name, false, fn));
    public TSelf Function<A1, A2, A3, A4>(string name, Action<A1, A2, A3, A4> fn) => AddStatic(new ActionOverload4<A1, A2, A3, A4>(Host, name, false, fn));
    public TSelf Function<A1, A2, A3, A4, R>(string name, Func<A1, A2, A3, A4, R> fn) => AddStatic(new FuncOverload4<A1, A2, A3, A4, R>(Host, name, false, fn));
    public TSelf Function<A1, A2, A3, A4, A5>(string name, Action<A1, A2, A3, A4, A5> fn) => AddStatic(new ActionOverload5<A1, A2, A3, A4, A5>(Host, name, false, fn));
    public TSelf Function<A1, A2, A3, A4, A5, R>(string name, Func<A1, A2, A3, A4, A5, R> fn) => AddStatic(new FuncOverload5<A1, A2, A3, A4, A5, R>(Host, name, false, fn));
    public TSelf Function<A1, A2, A3, A4, A5, A6>(string name, Action<A1, A2, A3, A4, A5, A6> fn) => AddStatic(new ActionOverload6<A1, A2, A3, A4, A5, A6>(Host, name, false, fn));
    public TSelf Function<A1, A2, A3, A4, A5, A6, R>(string name, Func<A1, A2, A3, A4, A5, A6, R> fn) => AddStatic(new FuncOverload6<A1, A2, A3, A4, A5, A6, R>(Host, name, false, fn));

    /// <summary>A function giving two results, for C# operations with an in/out argument.</summary>
    public TSelf FunctionResults<A1, A2, R1, R2>(string name, Func<A1, A2, (R1, R2)> fn) => AddStatic(new ResultsFunction2<A1, A2, R1, R2>(Host, name, fn));

    /// <summary>A function taking any number of arguments, in their natural C# form.</summary>
    public TSelf Variadic(string name, Func<object?[], object?> fn) => AddStatic(new VariadicOverload(Host, name, fn));

    /// <summary>A value stored directly in the table (fast to read, not writable through the binding).</summary>
    public TSelf Constant(string name, object? value)
    {
        MemberInstall.Constant(Host, Binding, name, value);
        return Self;
    }

    /// <summary>A static property or field; without a setter it is read-only to scripts.</summary>
    public TSelf StaticProperty<V>(string name, Func<V> get, Action<V>? set = null)
    {
        MemberInstall.StaticProperty(Host, Binding, name, get, set);
        return Self;
    }

    /// <summary>
    /// Members of the bound C# type found by name (methods with all their overloads, properties, fields,
    /// constants; "New" for the constructors). Marshalling is built once; an unknown name is an error.
    /// </summary>
    public TSelf Members(params string[] names)
    {
        foreach (var name in names)
        {
            if (!ReflectedMembers.Add(Host, Binding, name))
            {
                throw new ArgumentException($"{Binding.ClrType.Name} has no public member '{name}' that scripts can use", nameof(names));
            }
        }

        return Self;
    }

    /// <summary>Same as <see cref="StaticProperty{V}"/>; reads better for static fields.</summary>
    public TSelf StaticField<V>(string name, Func<V> get, Action<V>? set = null) => StaticProperty(name, get, set);

    internal TSelf AddStatic(Overload overload)
    {
        Binding.AddMethod(overload);
        return Self;
    }

    internal TSelf AddInstance(Overload overload)
    {
        Binding.AddMethod(overload);
        return Self;
    }
}
