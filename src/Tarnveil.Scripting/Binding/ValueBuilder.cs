/*
 * Turns C# delegates over a struct T into members scripts can use, storing them in the
 * ValueBinding it was created with. Calls chain: each public method wraps its delegate in an
 * overload or accessor, registers it, and returns the builder. Plain methods and operators work on
 * a T passed by value, while mutators and field setters look up the ValueBox behind the Lua
 * userdata and store a new T in it. Formatter and TableReader are single slots on the binding, so
 * a later Format or FromTable call replaces the earlier delegate.
 */
using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// Registers a value type (vectors, colours): fields, methods, operators, statics. Values are copied
/// when they cross; a userdata holds its own copy that field writes and mutators change.
/// </summary>
public sealed class ValueBuilder<T> : MemberBuilder<ValueBuilder<T>>
    where T : struct
{
    internal ValueBuilder(ScriptHost host, ValueBinding<T> binding)
        : base(host, binding)
    {
        // Kept in its concrete type as well, because Formatter and TableReader exist on
        // ValueBinding<T> and not on the base ClassBinding.
        ValueBinding = binding;
    }

    internal ValueBinding<T> ValueBinding { get; }

    /// <summary>
    /// Looked up again on each use, so Add followed by Publish relies on For returning the same set
    /// for the same host and binding.
    /// </summary>
    private ConstructorSet Constructors => ConstructorSet.For(Host, Binding);

    public ValueBuilder<T> Constructor(Func<T> create)
    {
        // Each constructor is registered twice so both Lua call styles work. Type.New() passes no
        // arguments, while Type:New() passes the class table first, which the second overload
        // accepts as any LuaValue and ignores.
        Constructors.Add(
            new FuncOverload0<T>(Host, "New", false, create),
            new FuncOverload1<LuaValue, T>(Host, "New", true, (LuaValue _) => create()));
        return PublishConstructors();
    }
    public ValueBuilder<T> Constructor<A1>(Func<A1, T> create)
    {
        // With one parameter, Type.New(5) arrives as (5) and Type:New(5) as (table, 5). The method
        // flag on the second form makes 5 count as argument 1 in error messages there too.
        Constructors.Add(
            new FuncOverload1<A1, T>(Host, "New", false, create),
            new FuncOverload2<LuaValue, A1, T>(Host, "New", true, (LuaValue _, A1 a1) => create(a1)));
        return PublishConstructors();
    }
    public ValueBuilder<T> Constructor<A1, A2>(Func<A1, A2, T> create)
    {
        Constructors.Add(
            new FuncOverload2<A1, A2, T>(Host, "New", false, create),
            new FuncOverload3<LuaValue, A1, A2, T>(Host, "New", true, (LuaValue _, A1 a1, A2 a2) => create(a1, a2)));
        return PublishConstructors();
    }
    public ValueBuilder<T> Constructor<A1, A2, A3>(Func<A1, A2, A3, T> create)
    {
        Constructors.Add(
            new FuncOverload3<A1, A2, A3, T>(Host, "New", false, create),
            new FuncOverload4<LuaValue, A1, A2, A3, T>(Host, "New", true, (LuaValue _, A1 a1, A2 a2, A3 a3) => create(a1, a2, a3)));
        return PublishConstructors();
    }
    public ValueBuilder<T> Constructor<A1, A2, A3, A4>(Func<A1, A2, A3, A4, T> create)
    {
        Constructors.Add(
            new FuncOverload4<A1, A2, A3, A4, T>(Host, "New", false, create),
            new FuncOverload5<LuaValue, A1, A2, A3, A4, T>(Host, "New", true, (LuaValue _, A1 a1, A2 a2, A3 a3, A4 a4) => create(a1, a2, a3, a4)));
        return PublishConstructors();
    }

    /// <summary>
    /// T is a struct passed by value, so a change fn makes to its parameter is lost when it
    /// returns. Use Mutator when the script's value has to change.
    /// </summary>
    public ValueBuilder<T> Method<R>(string name, Func<T, R> fn) => AddInstance(new FuncOverload1<T, R>(Host, name, true, fn));
    public ValueBuilder<T> Method<A1, R>(string name, Func<T, A1, R> fn) => AddInstance(new FuncOverload2<T, A1, R>(Host, name, true, fn));
    public ValueBuilder<T> Method<A1, A2, R>(string name, Func<T, A1, A2, R> fn) => AddInstance(new FuncOverload3<T, A1, A2, R>(Host, name, true, fn));
    public ValueBuilder<T> Method<A1, A2, A3, R>(string name, Func<T, A1, A2, A3, R> fn) => AddInstance(new FuncOverload4<T, A1, A2, A3, R>(Host, name, true, fn));
    public ValueBuilder<T> Method<A1, A2, A3, A4, R>(string name, Func<T, A1, A2, A3, A4, R> fn) => AddInstance(new FuncOverload5<T, A1, A2, A3, A4, R>(Host, name, true, fn));

    /// <summary>A method that changes the value in place (the userdata keeps the result).</summary>
    public ValueBuilder<T> Mutator(string name, Func<T, T> fn) =>
        AddInstance(new ActionOverload1<LuaValue>(Host, name, true, (LuaValue self) =>
        {
            // Self is taken as a raw LuaValue because converting it to T would give a copy. The
            // box itself is needed so the result can be written back.
            var box = MemberValues.ValueSelf<T>(Host.State, self, name, Binding.LuaName);
            // fn receives the old value and returns the new one. If it throws, the assignment does
            // not happen and the box keeps its old value.
            box.Value = fn(box.Value);
        }));
    /// <summary>A method that changes the value in place (the userdata keeps the result).</summary>
    public ValueBuilder<T> Mutator<A1>(string name, Func<T, A1, T> fn) =>
        AddInstance(new ActionOverload2<LuaValue, A1>(Host, name, true, (LuaValue self, A1 a1) =>
        {
            var box = MemberValues.ValueSelf<T>(Host.State, self, name, Binding.LuaName);
            // Lua variables share a userdata by reference, so after b = a, a mutator called on b
            // is visible through a as well.
            box.Value = fn(box.Value, a1);
        }));
    /// <summary>A method that changes the value in place (the userdata keeps the result).</summary>
    public ValueBuilder<T> Mutator<A1, A2>(string name, Func<T, A1, A2, T> fn) =>
        AddInstance(new ActionOverload3<LuaValue, A1, A2>(Host, name, true, (LuaValue self, A1 a1, A2 a2) =>
        {
            var box = MemberValues.ValueSelf<T>(Host.State, self, name, Binding.LuaName);
            box.Value = fn(box.Value, a1, a2);
        }));
    /// <summary>A method that changes the value in place (the userdata keeps the result).</summary>
    public ValueBuilder<T> Mutator<A1, A2, A3>(string name, Func<T, A1, A2, A3, T> fn) =>
        AddInstance(new ActionOverload4<LuaValue, A1, A2, A3>(Host, name, true, (LuaValue self, A1 a1, A2 a2, A3 a3) =>
        {
            var box = MemberValues.ValueSelf<T>(Host.State, self, name, Binding.LuaName);
            box.Value = fn(box.Value, a1, a2, a3);
        }));
    /// <summary>A method that changes the value in place (the userdata keeps the result).</summary>
    public ValueBuilder<T> Mutator<A1, A2, A3, A4>(string name, Func<T, A1, A2, A3, A4, T> fn) =>
        AddInstance(new ActionOverload5<LuaValue, A1, A2, A3, A4>(Host, name, true, (LuaValue self, A1 a1, A2 a2, A3 a3, A4 a4) =>
        {
            var box = MemberValues.ValueSelf<T>(Host.State, self, name, Binding.LuaName);
            box.Value = fn(box.Value, a1, a2, a3, a4);
        }));

    /// <summary>A field of the value; with a setter scripts may assign it (v.x = 1).</summary>
    public ValueBuilder<T> Field<V>(string name, Func<T, V> get, Func<T, V, T>? set = null)
    {
        // Host and Lua name are copied to locals so the accessors, which live as long as the
        // binding, do not capture the builder.
        var host = Host;
        var luaName = Binding.LuaName;
        var member = Binding.Member(name);
        member.Get = (state, self) => ValueConverter<V>.ToScript(host, get(MemberValues.ValueSelf<T>(state, self, name, luaName).Value));
        // Without a setter delegate, Set is explicitly null, which is how Property yields a member
        // that can only be read.
        member.Set = set is null ? null : (state, self, value) =>
        {
            var box = MemberValues.ValueSelf<T>(state, self, name, luaName);
            // The setter returns a whole new value: for a box holding (1, 2), v.x = 5 calls
            // set((1, 2), 5) and stores (5, 2). A failed conversion raises before the assignment,
            // so the box is untouched.
            box.Value = set(box.Value, MemberValues.Convert<V>(host, state, value, name, luaName));
        };
        return this;
    }

    /// <summary>A read-only computed member (v.magnitude).</summary>
    public ValueBuilder<T> Property<V>(string name, Func<T, V> get) => Field(name, get);

    /// <summary>Text of tostring(v).</summary>
    public ValueBuilder<T> Format(Func<T, string> format)
    {
        ValueBinding.Formatter = format;
        return this;
    }

    /// <summary>Lets scripts pass plain tables where this value is expected ({x = 1, y = 2}).</summary>
    public ValueBuilder<T> FromTable(Func<ScriptTable, T?> read)
    {
        var host = Host;
        // The reader returns null to say that the table does not describe a T;
        // ValueBinding.TryFromTable then reports failure instead of producing a default value.
        ValueBinding.TableReader = table => read(new ScriptTable(host, table));
        return this;
    }

    /// <summary>
    /// Operators are registered with the method flag off, so both operands are numbered as ordinary
    /// arguments and a wrong left operand is not reported as a bad self.
    /// </summary>
    public ValueBuilder<T> Add(Func<T, T, T> op) => Operator("__add", new FuncOverload2<T, T, T>(Host, "__add", false, op));

    public ValueBuilder<T> Subtract(Func<T, T, T> op) => Operator("__sub", new FuncOverload2<T, T, T>(Host, "__sub", false, op));

    /// <summary>
    /// Covers only T on the left, with the other operand on the right. Scale adds to the same
    /// "__mul" metamethod, so the operand types decide which overload runs.
    /// </summary>
    public ValueBuilder<T> Multiply<TOther, TResult>(Func<T, TOther, TResult> op) =>
        Operator("__mul", new FuncOverload2<T, TOther, TResult>(Host, "__mul", false, op));

    /// <summary>value * number and number * value.</summary>
    public ValueBuilder<T> Scale(Func<T, float, T> op)
    {
        // Lua passes operands to __mul in written order: v * 2 arrives as (v, 2) and 2 * v as (2,
        // v). The second overload swaps them back so one delegate serves both.
        Operator("__mul", new FuncOverload2<T, float, T>(Host, "__mul", false, op));
        return Operator("__mul", new FuncOverload2<float, T, T>(Host, "__mul", false, (s, v) => op(v, s)));
    }

    /// <summary>
    /// Registers value / number only; division is not commutative, so there is no swapped form as
    /// in Scale.
    /// </summary>
    public ValueBuilder<T> Divide(Func<T, float, T> op) => Operator("__div", new FuncOverload2<T, float, T>(Host, "__div", false, op));

    /// <summary>
    /// Lua calls __unm with a second, dummy operand, so the overload has two slots and ignores the
    /// last.
    /// </summary>
    public ValueBuilder<T> Negate(Func<T, T> op) =>
        Operator("__unm", new FuncOverload2<T, LuaValue, T>(Host, "__unm", false, (v, _) => op(v)));

    private ValueBuilder<T> Operator(string metamethod, Overload overload)
    {
        ValueBinding.AddOperator(metamethod, overload);
        return this;
    }

    private ValueBuilder<T> PublishConstructors()
    {
        // Runs after each Constructor call, so no final build step is needed and constructors may
        // be added in any order.
        Constructors.Publish();
        return this;
    }
}
