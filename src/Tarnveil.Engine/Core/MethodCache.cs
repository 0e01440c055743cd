using System.Reflection;

namespace Tarnveil.Engine;

/// <summary>By-name method lookups for messages and scheduled calls, cached per type.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly Dictionary<(Type, string), MethodInfo[]> Cache = [];
    private static readonly object Gate = new();

    /// <summary>Instance methods of that name taking no or one parameter, most derived first.</summary>
    public static MethodInfo[] Find(Type type, string name)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue((type, name), out var found))
            {
                found = [.. type.GetMethods(Flags).Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)];
                Cache[(type, name)] = found;
            }

            return found;
        }
    }

    public static MethodInfo? FindParameterless(Type type, string name) =>
        Array.Find(Find(type, name), m => m.GetParameters().Length == 0);

    /// <summary>Calls the best overload for the argument; false when the type has none.</summary>
    public static bool TryInvoke(object target, string name, object? argument)
    {
        var methods = Find(target.GetType(), name);
        if (methods.Length == 0)
        {
            return false;
        }

        MethodInfo? chosen = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && Accepts(ps[0].ParameterType, argument))
            {
                chosen = m;
                break;
            }
        }

        chosen ??= Array.Find(methods, m => m.GetParameters().Length == 0);
        if (chosen is null)
        {
            return false;
        }

        try
        {
            chosen.Invoke(target, chosen.GetParameters().Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException ex)
        {
            Log.Exception(ex.InnerException ?? ex, $"message '{name}' to {target.GetType().Name}");
        }

        return true;
    }

    private static bool Accepts(Type parameter, object? argument) =>
        argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(argument);
}
