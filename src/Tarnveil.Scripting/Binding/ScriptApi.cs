/*
 * Builds a read-only description of what a script host exposes. Build walks the registry's
 * bindings, turns constructors, functions, statics, instance members and constants into
 * ScriptApiMember records, and names their C# types through LuaTypeName, which calls itself for
 * nested types. Classes and enums are sorted by ordinal name, so their order does not depend on
 * registration; within a class, members are grouped by kind.
 */
using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// Constructors, functions and methods get one entry per overload, so a name may repeat within a
/// class; the other kinds get one entry per name.
/// </summary>
public enum ScriptApiMemberKind
{
    Constructor,
    Function,
    Method,
    Property,
    StaticProperty,
    Constant,
}

/// <summary>One callable form or one field of a bound class, with Lua-facing type names.</summary>
public sealed record ScriptApiMember(string Name, ScriptApiMemberKind Kind, IReadOnlyList<string> Parameters, string? Type, bool Writable);

/// <summary>
/// Base is null when the binding has no parent. Build does not merge the parent's members in, so a
/// reader has to follow Base to reach them.
/// </summary>
public sealed record ScriptApiClass(string Name, string? Base, bool IsValue, bool ByName, IReadOnlyList<ScriptApiMember> Members);

public sealed record ScriptApiEnum(string Name, IReadOnlyList<(string Name, double Value)> Values);

/// <summary>The bound classes, members and argument lists of one script host, read from its binding lists.</summary>
public sealed class ScriptApi
{
    private ScriptApi(IReadOnlyList<ScriptApiClass> classes, IReadOnlyList<ScriptApiEnum> enums)
    {
        Classes = classes;
        Enums = enums;
    }

    public IReadOnlyList<ScriptApiClass> Classes { get; }

    public IReadOnlyList<ScriptApiEnum> Enums { get; }

    /// <summary>
    /// The match is case-sensitive; an unknown name gives null.
    /// </summary>
    public ScriptApiClass? Find(string name) => Classes.FirstOrDefault(c => c.Name == name);

    internal static ScriptApi Build(BindingRegistry registry, IReadOnlyList<ScriptApiEnum> enums)
    {
        var classes = new List<ScriptApiClass>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var binding in registry.All)
        {
            // The globals binding is no class and is left out. When several bindings share a Lua
            // name, the first in registry order is described and the rest are skipped.
            if (binding.LuaName == "_G" || !seen.Add(binding.LuaName))
            {
                continue;
            }

            string Name(Type? t) => LuaTypeName(registry, t);
            var members = new List<ScriptApiMember>();
            if (binding.Constructors is { } constructors)
            {
                // Type holds the class's own Lua name, since a constructor yields an instance of
                // it.
                members.AddRange(constructors.Overloads.Select(o => new ScriptApiMember("New", ScriptApiMemberKind.Constructor, o.ParameterTypes.Select(Name).ToArray(), binding.LuaName, false)));
            }

            // Sorting by ordinal key keeps the listing independent of dictionary order and
            // culture.
            foreach (var (name, set) in binding.OwnFunctions.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                members.AddRange(set.Items.Select(o => new ScriptApiMember(name, ScriptApiMemberKind.Function, o.ParameterTypes.Select(Name).ToArray(), Name(o.ReturnType), false)));
            }

            foreach (var (name, member) in binding.OwnStatics.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                members.Add(new ScriptApiMember(name, ScriptApiMemberKind.StaticProperty, [], Name(member.ValueType), member.Set is not null));
            }

            foreach (var (name, member) in binding.OwnMembers.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // Overloads take precedence over accessors, and a member with neither is not
                // listed.
                if (member.Overloads is { } overloads)
                {
                    members.AddRange(overloads.Items.Select(o => new ScriptApiMember(name, ScriptApiMemberKind.Method, o.ParameterTypes.Select(Name).ToArray(), Name(o.ReturnType), false)));
                }
                else if (member.Get is not null || member.Set is not null)
                {
                    members.Add(new ScriptApiMember(name, ScriptApiMemberKind.Property, [], Name(member.ValueType), member.Set is not null));
                }
            }

            foreach (var (key, value) in binding.ClassTable)
            {
                // The class table holds more than constants, so functions, tables and the
                // __binding entry are filtered out, as are keys that are not strings.
                if (key.TryRead<string>(out var constant) && constant != "__binding" && value.Type is not (LuaValueType.Function or LuaValueType.Nil or LuaValueType.Table))
                {
                    // Type carries both the Lua type and the value here: a constant 5 gives
                    // "number = 5". The key was stored in script form, so it is converted back.
                    members.Add(new ScriptApiMember(LuaText.FromLua(constant), ScriptApiMemberKind.Constant, [], value.Type.ToString().ToLowerInvariant() + " = " + value.ToString(), false));
                }
            }

            classes.Add(new ScriptApiClass(binding.LuaName, binding.Base?.LuaName, binding.ClrType.IsValueType, binding.ByName, members));
        }

        classes.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new ScriptApi(classes, enums.OrderBy(e => e.Name, StringComparer.Ordinal).ToArray());
    }

    private static string LuaTypeName(BindingRegistry registry, Type? type)
    {
        // An empty string means no result or no known type.
        if (type is null || type == typeof(void) || type == typeof(Unit))
        {
            return string.Empty;
        }

        // Unwraps first and then marks the name, so int? becomes the name of int followed by a
        // question mark.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return LuaTypeName(registry, inner) + "?";
        }

        // Has to come before the general array case, which would otherwise name it after its
        // element type.
        if (type == typeof(object[]))
        {
            return "...";
        }

        // Several results, as methods with out parameters give them.
        if (type.IsGenericType && type.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal))
        {
            // The items are named one by one, so a tuple of two types gives two names separated by
            // a comma.
            return string.Join(", ", type.GetGenericArguments().Select(t => LuaTypeName(registry, t)));
        }

        // Recursion handles nested arrays, adding one pair of brackets per level. A byte[] is not
        // treated as a list and falls through to the lookup by kind.
        if (type.IsArray && type != typeof(byte[]))
        {
            return LuaTypeName(registry, type.GetElementType()) + "[]";
        }

        // Bound types show their Lua name, or the C# name when the registry has none for them.
        var kind = ValueKinds.Of(type);
        return kind switch
        {
            ValueKind.Object or ValueKind.LuaValue => "any",
            ValueKind.Value or ValueKind.Reference => registry.LuaNameOf(type) ?? type.Name,
            _ => ValueKinds.ExpectedName(type, kind),
        };
    }
}
