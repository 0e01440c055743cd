using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// What Lua sees of one bound C# type: the class table (constructors, statics, constants) and the
/// metatable its userdata share (instance methods, properties, fields).
/// </summary>
internal class ClassBinding
{
    private readonly Dictionary<string, InstanceMember> members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StaticMember> statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OverloadSet> staticOverloads = new(StringComparer.Ordinal);

    public ClassBinding(string luaName, Type clrType, LuaTable classTable, LuaTable metatable)
    {
        LuaName = luaName;
        ClrType = clrType;
        ClassTable = classTable;
        Metatable = metatable;
    }

    public string LuaName { get; }

    public IReadOnlyDictionary<string, InstanceMember> OwnMembers => members;

    public IReadOnlyDictionary<string, StaticMember> OwnStatics => statics;

    public IReadOnlyDictionary<string, OverloadSet> OwnFunctions => staticOverloads;

    /// <summary>True for classes whose members are looked up by name on first use.</summary>
    public bool ByName => reflector is not null;

    public Type ClrType { get; }

    public LuaTable ClassTable { get; }

    public LuaTable Metatable { get; }

    /// <summary>Nearest bound base type; members not found here are looked up there.</summary>
    public ClassBinding? Base { get; set; }

    /// <summary>Metatable of the class table (static lookups, the constructor call); null for the globals.</summary>
    public LuaTable? ClassMetatable { get; set; }

    public ConstructorSet? Constructors { get; set; }

    private readonly Dictionary<string, OverloadSet> operators = new(StringComparer.Ordinal);

    /// <summary>Adds an operator overload (value * number, value * value ...) to the instance metatable.</summary>
    public void AddOperator(string metamethod, Overload overload)
    {
        if (!operators.TryGetValue(metamethod, out var set))
        {
            set = new OverloadSet(metamethod);
            operators[metamethod] = set;
        }

        set.Add(overload);
        Metatable[metamethod] = set.Function;
    }

    /// <summary>Set for types whose members are looked up by name on first use.</summary>
    public Func<string, bool>? Reflector
    {
        get => reflector;
        set
        {
            reflector = value;
            Changed?.Invoke();
        }
    }

    // The registry's last member lookup on this class, and the registry's change count it was made at.
    internal string? LastKey;
    internal InstanceMember? LastMember;
    internal int LastGeneration = -1;

    /// <summary>Raised when members change, so the registry can refresh the fast method tables.</summary>
    public Action? Changed { get; set; }

    private Func<string, bool>? reflector;

    /// <summary>
    /// When no type in the chain has properties, fields or by-name lookup, instances can index a plain
    /// table of methods instead of calling the lookup function; null otherwise.
    /// </summary>
    public LuaTable? BuildMethodTable()
    {
        var chain = new List<ClassBinding>();
        for (var binding = this; binding is not null; binding = binding.Base)
        {
            if (binding.reflector is not null || binding.members.Values.Any(m => m.Get is not null || m.Set is not null))
            {
                return null;
            }

            chain.Add(binding);
        }

        var table = new LuaTable();
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var (name, member) in chain[i].members)
            {
                if (member.Method.Type != LuaValueType.Nil)
                {
                    table[name] = member.Method;
                }
            }
        }

        return table;
    }

    private HashSet<string>? reflected;

    public InstanceMember? FindMember(string name)
    {
        for (var binding = this; binding is not null; binding = binding.Base)
        {
            if (binding.members.TryGetValue(name, out var member))
            {
                return member;
            }
        }

        return TryReflect(name) ? FindMember(name) : null;
    }

    public StaticMember? FindStatic(string name)
    {
        for (var binding = this; binding is not null; binding = binding.Base)
        {
            if (binding.statics.TryGetValue(name, out var member))
            {
                return member;
            }
        }

        return null;
    }

    /// <summary>Adds a member found by name, once per name; true when something was added.</summary>
    public bool TryReflect(string name)
    {
        for (var binding = this; binding is not null; binding = binding.Base)
        {
            if (binding.Reflector is not null && (binding.reflected ??= new HashSet<string>(StringComparer.Ordinal)).Add(name) && binding.Reflector(name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A static method or constant of a base class (raw entries of its class table).</summary>
    public LuaValue FindInheritedRaw(string name)
    {
        for (var binding = Base; binding is not null; binding = binding.Base)
        {
            if (binding.ClassTable.TryGetValue(name, out var value) && value.Type != LuaValueType.Nil)
            {
                return value;
            }
        }

        return LuaValue.Nil;
    }

    public InstanceMember Member(string name)
    {
        if (!members.TryGetValue(name, out var member))
        {
            member = new InstanceMember();
            members[name] = member;
        }

        Changed?.Invoke();
        return member;
    }

    public void AddStatic(string name, StaticMember member)
    {
        statics[name] = member;
        Changed?.Invoke();
    }

    /// <summary>Adds a method overload; the published function is refreshed so dispatch covers all.</summary>
    public void AddMethod(Overload overload)
    {
        Changed?.Invoke();
        if (overload.IsMethod)
        {
            var member = Member(overload.Name);
            member.Overloads ??= new OverloadSet(overload.Name);
            member.Overloads.Add(overload);
            member.Method = member.Overloads.Function;
            ClassTable[overload.Name] = member.Method;
        }
        else
        {
            if (!staticOverloads.TryGetValue(overload.Name, out var set))
            {
                set = new OverloadSet(overload.Name);
                staticOverloads[overload.Name] = set;
            }

            set.Add(overload);
            ClassTable[overload.Name] = set.Function;
        }
    }

    public virtual string Format(object target) => target.ToString() ?? LuaName;
}
