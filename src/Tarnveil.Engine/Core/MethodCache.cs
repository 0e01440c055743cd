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
        var methods = FindTargets(target.GetType(), name);
        if (methods.Length == 0)
        {
            return false;
        }

        MethodInfo? chosen = null;
        var takesArgument = false;
        foreach (var (m, parameter) in methods)
        {
            if (parameter is not null && Accepts(parameter, argument))
            {
                chosen = m;
                takesArgument = true;
                break;
            }
        }

        if (chosen is null)
        {
            foreach (var (m, parameter) in methods)
            {
                if (parameter is null)
                {
                    chosen = m;
                    break;
                }
            }
        }

        if (chosen is null)
        {
            return false;
        }

        // One argument array per thread, reused unless a handler sends a message of its own meanwhile.
        object?[]? args = null;
        if (takesArgument)
        {
            args = spareArgs ?? new object?[1];
            spareArgs = null;
            args[0] = argument;
        }

        try
        {
            chosen.Invoke(target, args);
        }
        catch (TargetInvocationException ex)
        {
            Log.Exception(ex.InnerException ?? ex, $"message '{name}' to {target.GetType().Name}");
        }
        finally
        {
            if (args is not null)
            {
                args[0] = null;
                spareArgs = args;
            }
        }

        return true;
    }

    // With each method's parameter type read once (null: none): asking a method for its parameters copies them.
    private static readonly Dictionary<(Type, string), (MethodInfo Method, Type? Parameter)[]> Targets = [];

    [ThreadStatic]
    private static object?[]? spareArgs;

    private static (MethodInfo Method, Type? Parameter)[] FindTargets(Type type, string name)
    {
        lock (Gate)
        {
            if (!Targets.TryGetValue((type, name), out var found))
            {
                found = [.. Find(type, name).Select(m => (m, m.GetParameters() is [var p] ? p.ParameterType : null))];
                Targets[(type, name)] = found;
            }

            return found;
        }
    }

    private static bool Accepts(Type parameter, object? argument) =>
        argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(argument);
}
