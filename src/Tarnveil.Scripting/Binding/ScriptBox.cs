using Lua;

namespace Tarnveil.Scripting;

/// <summary>A C# value carried inside a Lua userdata; a class, not an interface, to keep member lookups cheap.</summary>
internal abstract class ScriptBox : ILuaUserData
{
    public readonly ClassBinding Binding;

    protected ScriptBox(ClassBinding binding)
    {
        Binding = binding;
    }

    public LuaTable? Metatable
    {
        get => Binding.Metatable;
        set { }
    }

    public Span<LuaValue> UserValues => default;

    public string TypeName => Binding.LuaName;

    public abstract object? BoxedValue { get; }

    public abstract bool SameAs(ScriptBox other);
}
