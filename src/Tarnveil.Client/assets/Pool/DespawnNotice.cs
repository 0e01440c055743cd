/*
 * Walks the components of one object and calls each by the first route it fits: the
 * IDespawnReceiver interface, ReceiveMessage, or a method found by name. For the last route Send
 * asks Lookup, which keeps in ByType, under a lock, the delegate Build compiled for that type.
 * PoolManager.Put runs this over a whole hierarchy before it parks or destroys any of its objects.
 */
using System.Linq.Expressions;
using System.Reflection;
using Tarnveil.Engine;

namespace Pool;

/// <summary>
/// Delivers the "DeSpwan" notice to every component of one object. By-name receivers are found once
/// per type and called through a compiled delegate, so a notice allocates nothing.
/// </summary>
internal static class DespawnNotice
{
    public const string MessageName = "DeSpwan";

    private static readonly Dictionary<Type, Action<Component>?> ByType = [];

    public static void Send(SceneObject go)
    {
        if (go == null)
        {
            return;
        }

        var components = go.Components;
        // Walked by index with Count read again each turn, because a receiver may change the
        // components while the loop runs.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            // Caught per component, so one failing receiver is logged and the remaining ones still
            // get the notice.
            try
            {
                switch (c)
                {
                    case IDespawnReceiver r:
                        r.DeSpwan();
                        break;
                    case IMessageReceiver m:
                        m.ReceiveMessage(MessageName, null);
                        break;
                    default:
                        Lookup(c.GetType())?.Invoke(c);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{MessageName} on {c.GetType().Name} of '{go.Name}'");
            }

            // A receiver may have removed components or destroyed the object.
            if (go.IsDestroyed)
            {
                return;
            }
        }
    }

    private static Action<Component>? Lookup(Type type)
    {
        lock (ByType)
        {
            // A stored null counts as a hit, so a type without a usable method is searched only
            // once.
            if (!ByType.TryGetValue(type, out var call))
            {
                call = Build(type);
                ByType[type] = call;
            }

            return call;
        }
    }

    private static Action<Component>? Build(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        var methods = type.GetMethods(flags).Where(m => m.Name == MessageName && !m.IsGenericMethodDefinition).ToArray();
        // A parameterless method wins; otherwise one whose single parameter can hold null, which
        // it is then passed. DeSpwan(string) and DeSpwan(int?) qualify, DeSpwan(int) does not.
        var method = Array.Find(methods, m => m.GetParameters().Length == 0)
            ?? Array.Find(methods, m => m.GetParameters() is [{ ParameterType: var p }] && (!p.IsValueType || Nullable.GetUnderlyingType(p) is not null));
        if (method is null)
        {
            return null;
        }

        // The delegate takes a plain Component and casts inside, so one dictionary type serves
        // every component type.
        var target = Expression.Parameter(typeof(Component), "c");
        var instance = Expression.Convert(target, type);
        var args = method.GetParameters().Select(p => (Expression)Expression.Constant(null, p.ParameterType));
        return Expression.Lambda<Action<Component>>(Expression.Call(instance, method, args), target).Compile();
    }
}
