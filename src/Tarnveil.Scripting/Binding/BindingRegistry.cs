/*
 * Carries values and member access between C# and Lua for one host. Bind and BindValue create a
 * ClassBinding for a type, with a class table and an instance metatable; FromObject and BoxValue
 * send values out, and ToObject and TryToObject bring them back. Access to userdata arrives in
 * IndexBox and NewIndexBox, access to class tables in IndexClass and NewIndexClass, and both find
 * members through the binding. Member changes raise Changed, which advances generation and, for
 * registered types, sets Dirty; Refresh must then run before a metatable that points at a plain
 * method table shows the change.
 */
using System.Runtime.CompilerServices;
using Lua;
using Tarnveil.Engine;

namespace Tarnveil.Scripting;

/// <summary>
/// The bound types of one host and the userdata of the objects handed to Lua.
/// Each object gets one userdata for its lifetime, so identity and table keys hold.
/// </summary>
internal sealed class BindingRegistry
{
    private readonly ScriptHost host;
    /// <summary>
    /// Holds one binding per exact type and leaves out unique ones; Refresh, base links and lookups
    /// by type work from this map.
    /// </summary>
    private readonly Dictionary<Type, ClassBinding> bound = [];
    /// <summary>
    /// Derived from bound: remembers the nearest binding per concrete type, so Register has to
    /// empty it.
    /// </summary>
    private readonly Dictionary<Type, ClassBinding> byRuntimeType = [];
    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry does not keep its object alive,
    /// and equal but distinct objects get separate userdata.
    /// </summary>
    private readonly ConditionalWeakTable<object, ObjectBox> boxes = new();
    private readonly List<ClassBinding> all = [];
    /// <summary>
    /// Holds only a reference type that fell through the whole switch in FromObject, which is what
    /// lets the next object of that type skip it.
    /// </summary>
    private Type? lastBoxedType;

    public BindingRegistry(ScriptHost host)
    {
        this.host = host;
        // These functions are made once per registry and shared by its metatables, so the type
        // concerned has to be found from the arguments of each call.
        Index = new LuaFunction("__index", (c, _) => new ValueTask<int>(IndexBox(c)));
        NewIndex = new LuaFunction("__newindex", (c, _) => new ValueTask<int>(NewIndexBox(c)));
        ToStringFunction = new LuaFunction("__tostring", (c, _) => new ValueTask<int>(ToStringBox(c)));
        Equal = new LuaFunction("__eq", (c, _) => new ValueTask<int>(c.Return(EqualBoxes(c.GetArgument(0), c.GetArgument(1)))));
        StaticIndex = new LuaFunction("__index", (c, _) => new ValueTask<int>(IndexClass(c)));
        StaticNewIndex = new LuaFunction("__newindex", (c, _) => new ValueTask<int>(NewIndexClass(c)));
    }

    /// <summary>Destroyed engine objects read as nil and compare equal to nil.</summary>
    public static bool IsDestroyed(object value) => value is EngineObject { IsDestroyed: true };

    public LuaFunction Index { get; }

    public LuaFunction NewIndex { get; }

    public LuaFunction ToStringFunction { get; }

    public LuaFunction Equal { get; }

    public LuaFunction StaticIndex { get; }

    public LuaFunction StaticNewIndex { get; }

    /// <summary>
    /// Binding a type again returns the first binding and ignores the new name. A unique binding is
    /// made anew each time and stays out of bound, so objects are not matched to it by type.
    /// </summary>
    public ClassBinding Bind(Type type, string luaName, bool unique = false)
    {
        if (!unique && bound.TryGetValue(type, out var existing))
        {
            return existing;
        }

        var binding = new ClassBinding(luaName, type, new LuaTable(), NewInstanceMetatable(luaName));
        all.Add(binding);
        if (unique)
        {
            // Dirty is left alone because Refresh walks bound, where this binding is absent; only
            // cached member lookups have to expire.
            binding.Changed = () => generation++;
            PrepareClassTable(binding);
        }
        else
        {
            Register(type, binding);
        }

        return binding;
    }

    /// <summary>A binding whose "class table" is the global table: its functions become globals.</summary>
    public ClassBinding GlobalsBinding(LuaTable globals) => new("_G", typeof(StaticClassMarker), globals, NewInstanceMetatable("_G"));

    /// <summary>Every binding made, in order, static classes included.</summary>
    public IReadOnlyList<ClassBinding> All => all;

    /// <summary>The Lua name scripts know a C# type by, if it is bound.</summary>
    public string? LuaNameOf(Type type) => NearestBoundExact(type)?.LuaName;

    /// <summary>
    /// Looks at the type itself and not at its bases, so LuaNameOf gives null for an unbound
    /// subclass of a bound class.
    /// </summary>
    private ClassBinding? NearestBoundExact(Type type) => bound.TryGetValue(type, out var b) ? b : null;

    public ValueBinding<T> BindValue<T>(string luaName)
        where T : struct
    {
        if (bound.TryGetValue(typeof(T), out var existing))
        {
            // A type that was first registered through Bind holds a plain ClassBinding, and this
            // cast then throws.
            return (ValueBinding<T>)existing;
        }

        var binding = new ValueBinding<T>(luaName, new LuaTable(), NewInstanceMetatable(luaName));
        all.Add(binding);
        Register(typeof(T), binding);
        // FindBoxer also remembers misses. Without this line, a BoxValue call made before the type
        // was bound would leave a null boxer in the slot, and later calls would keep using it.
        ValueBindingCache<T>.Last = new ValueBindingCache<T>(this, binding);
        return binding;
    }

    private IValueBoxer<T>? FindBoxer<T>()
    {
        // The slot is one per T and shared by registries, so it counts only when this registry
        // filled it. Registry and boxer sit in one object that is replaced whole, so they always
        // belong together.
        var last = ValueBindingCache<T>.Last;
        if (last is not null && ReferenceEquals(last.Registry, this))
        {
            return last.Boxer;
        }

        var boxer = bound.TryGetValue(typeof(T), out var binding) ? binding as IValueBoxer<T> : null;
        ValueBindingCache<T>.Last = new ValueBindingCache<T>(this, boxer);
        return boxer;
    }

    public LuaValue BoxValue<T>(T value)
    {
        var boxer = FindBoxer<T>();
        // Without a boxer the value goes to LuaValue.FromObject, not to this class's FromObject,
        // so none of the conversions or cached userdata below apply.
        return boxer is not null ? boxer.Box(value) : value is null ? LuaValue.Nil : LuaValue.FromObject(value);
    }

    public bool TryValueFromTable<T>(in LuaValue lua, out T value)
    {
        // Succeeds only for a table and a T bound as a value type; anything else gives false and
        // the default, leaving the caller to try other conversions.
        if (lua.Type == LuaValueType.Table && FindBoxer<T>() is { } boxer)
        {
            return boxer.TryFromTable(lua.Read<LuaTable>(), out value);
        }

        value = default!;
        return false;
    }

    /// <summary>Converts any C# value; objects get their (cached) userdata.</summary>
    public LuaValue FromObject(object value)
    {
        // How a reference type converts depends on the type alone: the type that last crossed as
        // a userdata skips the tests below (socket dispatch passes the same type every call).
        var type = value.GetType();
        if (ReferenceEquals(type, lastBoxedType))
        {
            return BoxObject(value);
        }

        switch (value)
        {
            case string text: return LuaText.ToScript(text);
            case double d: return d;
            case float f: return f;
            case int i: return i;
            case long l: return l;
            case bool b: return b;
            case LuaValue lua: return lua;
            case LuaTable table: return table;
            case LuaFunction function: return function;
            // Has to come before the Array case, or the bytes would cross as a table of numbers.
            case byte[] bytes: return LuaByteString.FromBytes(bytes);
            case ScriptBytes run: return run.ToScriptValue();
            case ScriptTable table: return table.Table;
            case ScriptCallback callback: return callback.Function is { } fn ? fn : LuaValue.Nil;
            // Enums cross as their underlying number, so a member with value 3 arrives as 3.0 and
            // its name is lost.
            case Enum e: return Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture);
            case uint or ulong or short or ushort or byte or sbyte or decimal:
                // A double is exact for whole numbers only up to 2^53: the ulong 9007199254740993
                // arrives as 9007199254740992.
                return Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
            case Array array: return ArrayToTable(array);
        }

        if (type.IsValueType)
        {
            // A bound struct goes through its own boxer and is not remembered in lastBoxedType,
            // since the shortcut would send the next one to BoxObject.
            if (bound.TryGetValue(type, out var valueBinding) && valueBinding is IValueBoxer boxer)
            {
                return boxer.BoxObject(value);
            }
        }
        else
        {
            lastBoxedType = type;
        }

        return BoxObject(value);
    }

    /// <summary>The (cached) userdata of an object that crosses by reference; destroyed engine objects read as nil.</summary>
    public LuaValue BoxObject(object value)
    {
        if (IsDestroyed(value))
        {
            return LuaValue.Nil;
        }

        if (value is IKeepsScriptBox keeper)
        {
            // Kept with the object for this host; an object handed to a second host uses the table there.
            if (keeper.ScriptBox is ObjectBox kept && ReferenceEquals(kept.Owner, this))
            {
                return LuaValue.FromUserData(kept);
            }

            if (keeper.ScriptBox is null)
            {
                var made = new ObjectBox(value, ForRuntimeType(value.GetType())) { Owner = this };
                keeper.ScriptBox = made;
                return LuaValue.FromUserData(made);
            }
        }

        if (!boxes.TryGetValue(value, out var box))
        {
            box = new ObjectBox(value, ForRuntimeType(value.GetType()));
            boxes.AddOrUpdate(value, box);
        }

        return LuaValue.FromUserData(box);
    }

    /// <summary>Natural C# form of a Lua value (numbers as double, tables wrapped, functions as callbacks).</summary>
    public object? ToObject(in LuaValue lua)
    {
        switch (lua.Type)
        {
            case LuaValueType.Nil: return null;
            case LuaValueType.Boolean: return lua.ToBoolean();
            case LuaValueType.Number: return lua.Read<double>();
            case LuaValueType.String: return LuaText.FromLua(lua.Read<string>());
            case LuaValueType.Table: return new ScriptTable(host, lua.Read<LuaTable>());
            case LuaValueType.Function: return host.Callbacks.For(lua.Read<LuaFunction>());
            case LuaValueType.UserData:
                if (lua.TryRead<ILuaUserData>(out var data) && data is ScriptBox box)
                {
                    var target = box.BoxedValue;
                    // A destroyed engine object comes back as null, mirroring BoxObject, which
                    // sends it out as nil. Userdata that is not a ScriptBox is returned as it is.
                    return target is not null && box is ObjectBox && IsDestroyed(target) ? null : target;
                }

                return lua.TryRead<ILuaUserData>(out var other) ? other : null;
            case LuaValueType.LightUserData:
                return lua.TryRead<object>(out var light) ? light : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// The kind must describe T: it selects the conversion, and most branches check T only at the
    /// end. A false return sets value to its default.
    /// </summary>
    public bool TryToObject<T>(in LuaValue lua, ValueKind kind, out T value)
    {
        object? result = null;
        var ok = false;
        switch (kind)
        {
            case ValueKind.String:
                if (lua.Type == LuaValueType.String)
                {
                    result = LuaText.FromLua(lua.Read<string>());
                    ok = true;
                }
                else if (lua.Type == LuaValueType.Number)
                {
                    // Numbers are accepted as text here, while the two byte kinds below take
                    // strings only.
                    result = lua.ToString();
                    ok = true;
                }

                break;
            case ValueKind.Bytes:
                if (lua.Type == LuaValueType.String)
                {
                    result = LuaByteString.ToBytes(lua.Read<string>());
                    ok = true;
                }

                break;
            case ValueKind.ScriptBytes:
                if (lua.Type == LuaValueType.String)
                {
                    var bytes = LuaByteString.ToBytes(lua.Read<string>());
                    result = new ScriptBytes(bytes, 0, bytes.Length);
                    ok = true;
                }

                break;
            case ValueKind.LuaValue:
                var copy = lua;
                // Reinterprets the bits without boxing or any check, so this kind is valid only
                // when T is LuaValue itself. The copy is needed because an in parameter cannot be
                // passed by ref.
                value = Unsafe.As<LuaValue, T>(ref copy);
                return true;
            case ValueKind.LuaTable:
                ok = lua.TryRead<LuaTable>(out var table);
                result = table;
                break;
            case ValueKind.LuaFunction:
                // T may be narrower than LuaFunction, so the function also has to be an instance
                // of T.
                ok = lua.TryRead<LuaFunction>(out var function) && function is T;
                result = function;
                break;
            case ValueKind.ScriptTable:
                if (lua.TryRead<LuaTable>(out var wrapped))
                {
                    result = new ScriptTable(host, wrapped);
                    ok = true;
                }

                break;
            case ValueKind.ScriptCallback:
                if (lua.TryRead<LuaFunction>(out var callback))
                {
                    result = host.Callbacks.For(callback);
                    ok = true;
                }

                break;
            case ValueKind.Delegate:
                if (lua.TryRead<LuaFunction>(out var target))
                {
                    result = host.Callbacks.For(target).AsDelegate(typeof(T));
                    ok = result is not null;
                }

                break;
            case ValueKind.Object:
                result = ToObject(lua);
                ok = true;
                break;
            case ValueKind.Nullable:
                ok = NullableConverter.TryConvert(host, lua, typeof(T), out result);
                break;
            case ValueKind.Array:
                if (lua.TryRead<LuaTable>(out var items))
                {
                    result = ArrayConverter.FromTable(host, items, typeof(T));
                    // FromTable returns null when an element does not convert, which makes the
                    // whole argument fail.
                    ok = result is not null;
                }

                break;
            default:
                // Covers class instances and bound structs alike. The type is tested before the
                // destroyed check, so a destroyed object of the wrong type is still a mismatch.
                if (lua.TryRead<ILuaUserData>(out var data) && data is ScriptBox box && box.BoxedValue is T typed)
                {
                    if (box is ObjectBox && IsDestroyed(typed))
                    {
                        // A destroyed object of the right type counts as a successful conversion
                        // to null, just as if the script had passed an empty reference.
                        value = default!;
                        return true;
                    }

                    value = typed;
                    return true;
                }

                if (lua.Type == LuaValueType.LightUserData && lua.TryRead<object>(out var light) && light is T lightTyped)
                {
                    value = lightTyped;
                    return true;
                }

                break;
        }

        // Setting ok is not enough: the result must also be a T, which null never is, so a null
        // result ends in the false return below.
        if (ok && result is T converted)
        {
            value = converted;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>The binding used for objects of a runtime type: the nearest bound base type.</summary>
    public ClassBinding ForRuntimeType(Type type)
    {
        if (byRuntimeType.TryGetValue(type, out var binding))
        {
            return binding;
        }

        // A type with no bound ancestor is bound on the spot under its short type name, so an
        // object can be boxed without prior registration.
        binding = NearestBound(type) ?? Bind(type, type.Name);
        // Stored after Bind because Register clears this map; an entry written earlier would be
        // lost.
        byRuntimeType[type] = binding;
        return binding;
    }

    /// <summary>
    /// The lookup function set here serves until Refresh swaps in a method table, so a new binding
    /// works before the first Refresh.
    /// </summary>
    public LuaTable NewInstanceMetatable(string luaName)
    {
        var metatable = new LuaTable();
        metatable["__index"] = Index;
        metatable["__newindex"] = NewIndex;
        metatable["__tostring"] = ToStringFunction;
        metatable["__eq"] = Equal;
        metatable["__name"] = luaName;
        return metatable;
    }

    // Counts changes to any binding; cached member lookups hold only while it is unchanged.
    private int generation;

    /// <summary>True when member lists changed since the method tables were last rebuilt.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Points each instance metatable at a plain method table where that is enough, else at the lookup function.</summary>
    public void Refresh()
    {
        Dirty = false;
        foreach (var binding in bound.Values)
        {
            // A method table is a copy taken now: members added later to the class or a base stay
            // invisible through it until the next Refresh. BuildMethodTable gives null when the
            // chain has properties, fields or by-name lookup, and value types keep the lookup
            // function regardless.
            binding.Metatable["__index"] = binding.ClrType.IsValueType ? Index : binding.BuildMethodTable() is { } methods ? methods : Index;
        }
    }

    private void Register(Type type, ClassBinding binding)
    {
        bound[type] = binding;
        // Set after the binding is in bound, so any later member change both asks for a Refresh
        // and expires cached lookups.
        binding.Changed = () =>
        {
            Dirty = true;
            generation++;
        };
        Dirty = true;
        generation++;
        PrepareClassTable(binding);
        // A new binding can be nearer than a remembered one. If D derives from B and B from A, a D
        // object resolved to A must resolve to B once B is bound.
        byRuntimeType.Clear();
        foreach (var entry in bound.Values)
        {
            // Links are recomputed for all types, since the new one may sit between two others:
            // with A and C bound, binding B turns C's base from A to B. Value types get no base
            // and so inherit no members.
            entry.Base = entry.ClrType.IsValueType ? null : NearestBound(entry.ClrType.BaseType);
        }
    }

    private void PrepareClassTable(ClassBinding binding)
    {
        var classMeta = new LuaTable();
        classMeta["__index"] = StaticIndex;
        classMeta["__newindex"] = StaticNewIndex;
        binding.ClassMetatable = classMeta;
        binding.ClassTable.Metatable = classMeta;
        // The class table carries its own binding, which is how TryClassBinding gets from the
        // table a metamethod receives back to the C# type.
        binding.ClassTable["__binding"] = LuaValue.FromObject(binding);
    }

    private ClassBinding? NearestBound(Type? type)
    {
        // Starts with the type itself and climbs base classes only; interfaces are not considered.
        // A null type, as for the base of object, gives null.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (bound.TryGetValue(t, out var binding))
            {
                return binding;
            }
        }

        return null;
    }

    /// <summary>
    /// Expects a one-dimensional array and builds a new table on each call, so passing the same
    /// array twice gives two tables. Nested arrays convert recursively through FromObject.
    /// </summary>
    private LuaTable ArrayToTable(Array array)
    {
        var table = new LuaTable(array.Length, 0);
        for (var i = 0; i < array.Length; i++)
        {
            var item = array.GetValue(i);
            // Index 0 becomes key 1. A null item leaves a hole: "a", null, "b" fills keys 1 and 3
            // only.
            table[i + 1] = item is null ? LuaValue.Nil : FromObject(item);
        }

        return table;
    }

    private int IndexBox(in LuaFunctionExecutionContext context)
    {
        var args = context.Arguments;
        // A key that does not read as a string gives nil, whereas NewIndexBox turns it into text
        // and looks that up.
        if (args.Length < 2 || !args[0].TryRead<ILuaUserData>(out var data) || data is not ScriptBox box || !args[1].TryRead<string>(out var key))
        {
            return context.Return(LuaValue.Nil);
        }

        // The name looked up last on this class (a handler calls the same method message after
        // message) skips the member lookup while no binding has changed since.
        var binding = box.Binding;
        InstanceMember? member;
        // Keys are compared by reference, so an equal string in another instance just takes the
        // full lookup. The member may belong to a base class, which is why generation covers the
        // whole registry.
        if (ReferenceEquals(key, binding.LastKey) && binding.LastGeneration == generation)
        {
            member = binding.LastMember;
        }
        else
        {
            // This may add the member by reflection and so advance generation; the cache entry is
            // therefore written afterwards, with the new count. Misses are not cached.
            member = binding.FindMember(key);
            if (member is null)
            {
                return context.Return(LuaValue.Nil);
            }

            (binding.LastKey, binding.LastMember, binding.LastGeneration) = (key, member, generation);
        }

        // A member without a getter yields its method, even on a destroyed object. That agrees
        // with the plain method tables, which cannot check for destruction either.
        if (member!.Get is null)
        {
            return context.Return(member.Method);
        }

        if (box is ObjectBox objectBox && IsDestroyed(objectBox.Target))
        {
            throw ScriptErrors.Raise(context.State, $"attempt to read '{key}' of a destroyed {box.TypeName}");
        }

        return context.Return(member.Get(context.State, args[0]));
    }

    private int NewIndexBox(in LuaFunctionExecutionContext context)
    {
        var self = context.GetArgument(0);
        if (!self.TryRead<ILuaUserData>(out var data) || data is not ScriptBox box)
        {
            return 0;
        }

        var key = context.GetArgument(1).TryRead<string>(out var name) ? name : context.GetArgument(1).ToString();
        var member = box.Binding.FindMember(key);
        // A method has no setter, so assigning to one reports it as read-only. This check precedes
        // the destroyed check, so an unknown name is reported first.
        if (member?.Set is null)
        {
            var why = member is null ? "no such field or property" : "it is read-only";
            throw ScriptErrors.Raise(context.State, $"cannot set '{key}' on {box.TypeName} ({why})");
        }

        if (box is ObjectBox objectBox && IsDestroyed(objectBox.Target))
        {
            throw ScriptErrors.Raise(context.State, $"attempt to set '{key}' of a destroyed {box.TypeName}");
        }

        member.Set(context.State, self, context.GetArgument(2));
        return 0;
    }

    private static int ToStringBox(in LuaFunctionExecutionContext context)
    {
        var self = context.GetArgument(0);
        if (self.TryRead<ILuaUserData>(out var data) && data is ScriptBox box)
        {
            // Object boxes are formatted by their binding, which can override Format; other boxes
            // use their own ToString. Destroyed objects are formatted too, without an error.
            var text = box is ObjectBox objectBox ? box.Binding.Format(objectBox.Target) : data.ToString();
            return context.Return(LuaText.ToScript(text ?? box.TypeName));
        }

        return context.Return("userdata");
    }

    private static bool EqualBoxes(in LuaValue a, in LuaValue b)
    {
        var boxA = a.TryRead<ILuaUserData>(out var da) ? da as ScriptBox : null;
        var boxB = b.TryRead<ILuaUserData>(out var db) ? db as ScriptBox : null;
        if (boxA is not null && boxB is not null)
        {
            return boxA.SameAs(boxB);
        }

        // A destroyed engine object compares equal to nil, as scripts test "if obj == nil".
        var box = boxA ?? boxB;
        // Picks the operand that is not the box. When neither is one, box is null and the pattern
        // below gives false.
        var other = boxA is null ? a : b;
        return box is ObjectBox objectBox && other.Type == LuaValueType.Nil && IsDestroyed(objectBox.Target);
    }

    private int IndexClass(in LuaFunctionExecutionContext context)
    {
        if (!TryClassBinding(context.GetArgument(0), out var binding) || !context.GetArgument(1).TryRead<string>(out var key))
        {
            return context.Return(LuaValue.Nil);
        }

        var member = binding.FindStatic(key);
        if (member?.Get is not null)
        {
            return context.Return(member.Get());
        }

        // Lua calls __index only for keys absent from the class table, so own methods never reach
        // this point and only the bases' tables need searching.
        var inherited = binding.FindInheritedRaw(key);
        if (inherited.Type == LuaValueType.Nil && binding.TryReflect(key))
        {
            // Reflection may have added a static with a getter, a function in this class table or
            // one in a base's table, so all three are tried. A function placed in this table is
            // found by Lua directly next time.
            member = binding.FindStatic(key);
            inherited = member?.Get is not null ? member.Get()
                : binding.ClassTable.TryGetValue(key, out var raw) && raw.Type != LuaValueType.Nil ? raw
                : binding.FindInheritedRaw(key);
        }

        return context.Return(inherited);
    }

    private int NewIndexClass(in LuaFunctionExecutionContext context)
    {
        if (!TryClassBinding(context.GetArgument(0), out var binding) || !context.GetArgument(1).TryRead<string>(out var key))
        {
            return 0;
        }

        // Static setters are searched along the base chain too, so assigning through a derived
        // class reaches the base's field or property.
        var member = binding.FindStatic(key);
        if (member?.Set is null)
        {
            var why = member is null ? "no such static field or property" : "it is read-only";
            throw ScriptErrors.Raise(context.State, $"cannot set '{key}' on {binding.LuaName} ({why})");
        }

        member.Set(context.State, context.GetArgument(2));
        return 0;
    }

    private static bool TryClassBinding(in LuaValue table, out ClassBinding binding)
    {
        // Tables without the marker give false, so reads through them yield nil and writes are
        // dropped.
        if (table.TryRead<LuaTable>(out var t) && t.TryGetValue("__binding", out var marker) && marker.TryRead<object>(out var obj) && obj is ClassBinding b)
        {
            binding = b;
            return true;
        }

        binding = null!;
        return false;
    }

}
