/*
 * Registers a reference type for Lua scripts through chained calls. Each registration wraps a C#
 * delegate in a typed overload object, so argument types are fixed when the binding is built.
 * Constructors go into the ConstructorSet kept on the binding and are published again after each
 * addition. Instance methods go through the base class to the binding, with the object itself as
 * the delegate's first argument, while properties are handed to MemberInstall. Every registration
 * returns this same builder.
 */
using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// Registers the members of a C# class: constructors ("New" and calling the class table),
/// static functions, instance methods (called with ':'), properties and fields.
/// </summary>
public sealed class ClassBuilder<T> : MemberBuilder<ClassBuilder<T>>
    where T : class
{
    internal ClassBuilder(ScriptHost host, ClassBinding binding)
        : base(host, binding)
    {
    }

    /// <summary>
    /// The set is stored on the binding the first time it is asked for, so repeated reads, and
    /// other builders over the same binding, all add to one set.
    /// </summary>
    private ConstructorSet Constructors => ConstructorSet.For(Host, Binding);

    public ClassBuilder<T> Constructor(Func<T> create)
    {
        // Lua passes the called table as the first argument of __call, so Type() arrives with one
        // argument and Type.New() with none. The second overload takes that table as a LuaValue
        // and drops it; without it the table would be matched against the first real parameter.
        Constructors.Add(
            new FuncOverload0<T>(Host, "New", false, create),
            new FuncOverload1<LuaValue, T>(Host, "New", true, (LuaValue _) => create()));
        return PublishConstructors();
    }
    public ClassBuilder<T> Constructor<A1>(Func<A1, T> create)
    {
        // For one parameter, Type.New(5) arrives as (5) and Type(5) as (table, 5), hence a
        // one-argument and a two-argument overload around the same delegate.
        Constructors.Add(
            new FuncOverload1<A1, T>(Host, "New", false, create),
            new FuncOverload2<LuaValue, A1, T>(Host, "New", true, (LuaValue _, A1 a1) => create(a1)));
        return PublishConstructors();
    }
    public ClassBuilder<T> Constructor<A1, A2>(Func<A1, A2, T> create)
    {
        // Both overloads must end in the same create call, so that the two ways of constructing
        // give the same result.
        Constructors.Add(
            new FuncOverload2<A1, A2, T>(Host, "New", false, create),
            new FuncOverload3<LuaValue, A1, A2, T>(Host, "New", true, (LuaValue _, A1 a1, A2 a2) => create(a1, a2)));
        return PublishConstructors();
    }
    public ClassBuilder<T> Constructor<A1, A2, A3>(Func<A1, A2, A3, T> create)
    {
        Constructors.Add(
            new FuncOverload3<A1, A2, A3, T>(Host, "New", false, create),
            new FuncOverload4<LuaValue, A1, A2, A3, T>(Host, "New", true, (LuaValue _, A1 a1, A2 a2, A3 a3) => create(a1, a2, a3)));
        return PublishConstructors();
    }
    public ClassBuilder<T> Constructor<A1, A2, A3, A4>(Func<A1, A2, A3, A4, T> create)
    {
        // Four parameters is the longest typed constructor here; its call form already needs a
        // five-argument overload because of the class table.
        Constructors.Add(
            new FuncOverload4<A1, A2, A3, A4, T>(Host, "New", false, create),
            new FuncOverload5<LuaValue, A1, A2, A3, A4, T>(Host, "New", true, (LuaValue _, A1 a1, A2 a2, A3 a3, A4 a4) => create(a1, a2, a3, a4)));
        return PublishConstructors();
    }

    /// <summary>
    /// A method taking any number of arguments after the object, in their C# form; beside typed
    /// overloads of the same name it takes the calls none of them fit. Allocates: for rare calls.
    /// </summary>
    public ClassBuilder<T> MethodVariadic(string name, Func<T, object?[], object?> fn) =>
        AddInstance(new VariadicOverload(Host, name, args => args.Length > 0 && args[0] is T self
            ? fn(self, args[1..])
            : throw new ArgumentException($"{name} needs to be called on a {LuaName} (obj:{name}(...))"), isMethod: true));

    /// <summary>
    /// The overload number counts the object too: obj:Name() passes obj as its one argument, so a
    /// method without parameters is an ActionOverload1.
    /// </summary>
    public ClassBuilder<T> Method(string name, Action<T> fn) => AddInstance(new ActionOverload1<T>(Host, name, true, fn));

    /// <summary>A method whose three results all reach the script (for C# methods with out parameters).</summary>
    public ClassBuilder<T> MethodResults<R1, R2, R3>(string name, Func<T, (R1, R2, R3)> fn) => AddInstance(new ResultsOverload3<T, R1, R2, R3>(Host, name, fn));
    public ClassBuilder<T> Method<R>(string name, Func<T, R> fn) => AddInstance(new FuncOverload1<T, R>(Host, name, true, fn));
    public ClassBuilder<T> Method<A1>(string name, Action<T, A1> fn) => AddInstance(new ActionOverload2<T, A1>(Host, name, true, fn));
    /// <summary>
    /// obj:Name(5) arrives as (obj, 5), which is why one script argument takes a two-argument
    /// overload. Repeating a name with another signature adds a further overload.
    /// </summary>
    public ClassBuilder<T> Method<A1, R>(string name, Func<T, A1, R> fn) => AddInstance(new FuncOverload2<T, A1, R>(Host, name, true, fn));
    public ClassBuilder<T> Method<A1, A2>(string name, Action<T, A1, A2> fn) => AddInstance(new ActionOverload3<T, A1, A2>(Host, name, true, fn));
    public ClassBuilder<T> Method<A1, A2, R>(string name, Func<T, A1, A2, R> fn) => AddInstance(new FuncOverload3<T, A1, A2, R>(Host, name, true, fn));
    public ClassBuilder<T> Method<A1, A2, A3>(string name, Action<T, A1, A2, A3> fn) => AddInstance(new ActionOverload4<T, A1, A2, A3>(Host, name, true, fn));
    public ClassBuilder<T> Method<A1, A2, A3, R>(string name, Func<T, A1, A2, A3, R> fn) => AddInstance(new FuncOverload4<T, A1, A2, A3, R>(Host, name, true, fn));
    public ClassBuilder<T> Method<A1, A2, A3, A4>(string name, Action<T, A1, A2, A3, A4> fn) => AddInstance(new ActionOverload5<T, A1, A2, A3, A4>(Host, name, true, fn));
    public ClassBuilder<T> Method<A1, A2, A3, A4, R>(string name, Func<T, A1, A2, A3, A4, R> fn) => AddInstance(new FuncOverload5<T, A1, A2, A3, A4, R>(Host, name, true, fn));
    public ClassBuilder<T> Method<A1, A2, A3, A4, A5>(string name, Action<T, A1, A2, A3, A4, A5> fn) => AddInstance(new ActionOverload6<T, A1, A2, A3, A4, A5>(Host, name, true, fn));
    /// <summary>
    /// Five arguments plus the object fill the six-argument overload, the largest used here. Longer
    /// calls need MethodVariadic.
    /// </summary>
    public ClassBuilder<T> Method<A1, A2, A3, A4, A5, R>(string name, Func<T, A1, A2, A3, A4, A5, R> fn) => AddInstance(new FuncOverload6<T, A1, A2, A3, A4, A5, R>(Host, name, true, fn));

    /// <summary>An instance property or field; without a setter it is read-only to scripts.</summary>
    public ClassBuilder<T> Property<V>(string name, Func<T, V> get, Action<T, V>? set = null)
    {
        // This bypasses AddInstance because a property has a getter and an optional setter instead
        // of overloads; a null setter is passed on as it is.
        MemberInstall.InstanceProperty(Host, Binding, name, get, set);
        return this;
    }

    /// <summary>Same as <see cref="Property{V}"/>; reads better for fields.</summary>
    public ClassBuilder<T> Field<V>(string name, Func<T, V> get, Action<T, V>? set = null) => Property(name, get, set);

    private ClassBuilder<T> PublishConstructors()
    {
        // Runs after every Constructor call, so no closing step is needed; later runs write the
        // same keys again.
        Constructors.Publish();
        return this;
    }
}
