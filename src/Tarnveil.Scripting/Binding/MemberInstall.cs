/*
 * Wraps typed getter and setter delegates as the untyped accessors a ClassBinding stores. Results
 * go out through ValueConverter.ToScript, while self and assigned values come in through
 * MemberValues, which raises a script error for a value that does not convert. Instance accessors
 * go on a binding member, static ones are added as a StaticMember, and constants are written
 * straight into the class table.
 */
using Lua;

namespace Tarnveil.Scripting;

/// <summary>Installs typed property accessors; shared by the builders and by members found by name.</summary>
internal static class MemberInstall
{
    public static void InstanceProperty<T, V>(ScriptHost host, ClassBinding binding, string name, Func<T, V> get, Action<T, V>? set)
        where T : class
    {
        var member = binding.Member(name);
        member.ValueType = typeof(V);
        member.Get = (_, self) => ValueConverter<V>.ToScript(host, get(MemberValues.Self<T>(self)));
        // A null setter leaves Set null, which ScriptApi reports as not writable.
        member.Set = set is null ? null : (state, self, value) => set(MemberValues.Self<T>(self), MemberValues.Convert<V>(host, state, value, name, binding.LuaName));
    }

    public static void StaticProperty<V>(ScriptHost host, ClassBinding binding, string name, Func<V> get, Action<V>? set)
    {
        if (binding.ClassMetatable is null)
        {
            throw new InvalidOperationException("globals take constants and functions only; '" + name + "' needs a class table");
        }

        var member = new StaticMember { Get = () => ValueConverter<V>.ToScript(host, get()), ValueType = typeof(V) };
        if (set is not null)
        {
            member.Set = (state, value) => set(MemberValues.Convert<V>(host, state, value, name, binding.LuaName));
        }

        binding.AddStatic(name, member);
    }

    /// <summary>
    /// The value is converted once, at install time; a null is stored as nil, which in a Lua table
    /// leaves the key absent.
    /// </summary>
    public static void Constant(ScriptHost host, ClassBinding binding, string name, object? value) =>
        binding.ClassTable[LuaText.ToScript(name)] = value is null ? LuaValue.Nil : host.Registry.FromObject(value);
}
