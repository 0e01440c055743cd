/*
 * Turns a script callback into a delegate of a type known only at run time. Create looks up or
 * builds a compiled factory for the type, runs it on the callback and records the pair, so that
 * Owner can later find the callback from the delegate.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarnveil.Scripting;

/// <summary>Makes delegates of any shape (up to four arguments) that call a script callback; compiled once per delegate type.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptCallback, Delegate>?> Factories = new();

    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry does not keep its delegate
    /// alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Delegate, ScriptCallback> Owners = new();

    public static Delegate? Create(Type delegateType, ScriptCallback callback)
    {
        // A null from Build is cached too, so an unsupported type is examined once and then
        // refused quickly.
        if (Factories.GetOrAdd(delegateType, Build) is not { } factory)
        {
            return null;
        }

        var handler = factory(callback);
        Owners.AddOrUpdate(handler, callback);
        return handler;
    }

    /// <summary>The callback behind a delegate this factory made, if any.</summary>
    public static ScriptCallback? Owner(Delegate handler) => Owners.TryGetValue(handler, out var callback) ? callback : null;

    private static Func<ScriptCallback, Delegate>? Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke is null)
        {
            return null;
        }

        var parameters = invoke.GetParameters();
        // By-ref types cannot be generic arguments, so ref and out parameters are refused.
        if (parameters.Length > 4 || parameters.Any(p => p.ParameterType.IsByRef))
        {
            return null;
        }

        var types = parameters.Select(p => p.ParameterType).ToArray();
        var callbackParameter = Expression.Parameter(typeof(ScriptCallback), "callback");
        var arguments = types.Select((t, i) => Expression.Parameter(t, "a" + i)).ToArray();
        Expression body;
        if (invoke.ReturnType == typeof(void))
        {
            var method = Find("Invoke", types.Length, types);
            body = Expression.Block(typeof(void), Expression.Call(callbackParameter, method, arguments));
        }
        else
        {
            var method = Find("Evaluate", types.Length + 1, [.. types, invoke.ReturnType]);
            body = Expression.Call(callbackParameter, method, arguments);
        }

        var inner = Expression.Lambda(delegateType, body, arguments);
        // The outer lambda takes the callback and returns the inner one closed over it, so one
        // compilation serves many callbacks.
        var outer = Expression.Lambda<Func<ScriptCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), callbackParameter);
        return outer.Compile();
    }

    private static MethodInfo Find(string name, int genericCount, Type[] genericArguments)
    {
        // Evaluate has one extra generic argument for its result: Func<int, string, bool> looks
        // for three generic arguments but two parameters.
        var method = typeof(ScriptCallback).GetMethods()
            .First(m => m.Name == name && m.GetGenericArguments().Length == genericCount && m.GetParameters().Length == (name == "Invoke" ? genericCount : genericCount - 1));
        // MakeGenericMethod throws on a non-generic method, so the plain Invoke is returned
        // unchanged.
        return genericCount == 0 ? method : method.MakeGenericMethod(genericArguments);
    }
}
