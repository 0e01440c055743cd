/*
 * Finds public members of a bound type by name and registers them on its ClassBinding. Add tries
 * constructors (for the name New), then methods, then a property, then a field, and stops at the
 * first kind that yields something. Constructors and methods become ReflectedOverload objects.
 * Property and field accessors become typed delegates, which pass through the private generic
 * wrappers to MemberInstall; field accessors are compiled as the member is added.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Tarnveil.Scripting;

/// <summary>
/// Adds public members of a binding's C# type by name. Property accessors become delegates at once;
/// fields and methods compile on first use. Nothing reflects per call.
/// </summary>
internal static class ReflectedMembers
{
    private const BindingFlags PublicMembers = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// The wrappers are closed over the member's types with MakeGenericMethod, because those types
    /// are known only at run time.
    /// </summary>
    private static readonly MethodInfo InstancePropertyMethod = typeof(ReflectedMembers).GetMethod(nameof(AddInstanceProperty), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo StaticPropertyMethod = typeof(ReflectedMembers).GetMethod(nameof(AddStaticProperty), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>False when the type has no usable public member of that name.</summary>
    public static bool Add(ScriptHost host, ClassBinding binding, string name)
    {
        var type = binding.ClrType;
        var found = false;
        // When no constructor can be used, the search goes on, so an ordinary member called New
        // can still be found.
        if (name == "New")
        {
            foreach (var constructor in type.GetConstructors())
            {
                if (ReflectedOverload.Supported(constructor))
                {
                    // Each constructor is added in two forms. The viaCall form reserves Lua
                    // argument 0 and does not pass it on, so a constructor with two parameters
                    // gets arities 2 and 3.
                    ConstructorSet.For(host, binding).Add(
                        new ReflectedOverload(host, "New", constructor, type),
                        new ReflectedOverload(host, "New", constructor, type, viaCall: true));
                    found = true;
                }
            }

            if (found)
            {
                ConstructorSet.For(host, binding).Publish();
                return true;
            }
        }

        foreach (var method in type.GetMethods(PublicMembers))
        {
            // Special names are property accessors, operators and the like. Instance methods of
            // structs are left out, while their static methods are accepted. The loop does not
            // stop at a hit, so overloads of one name are all added.
            if (method.Name == name && !method.IsSpecialName && ReflectedOverload.Supported(method) && (method.IsStatic || !type.IsValueType))
            {
                binding.AddMethod(new ReflectedOverload(host, name, method, type));
                found = true;
            }
        }

        if (found)
        {
            return true;
        }

        // Indexers are skipped. Taking the first match from the list also avoids the ambiguity
        // exception GetProperty can throw when a derived type hides a property.
        var property = type.GetProperties(PublicMembers).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
        if (property is not null)
        {
            return AddProperty(host, binding, type, property);
        }

        var field = type.GetField(name, PublicMembers);
        return field is not null && AddField(host, binding, type, field);
    }

    private static bool AddProperty(ScriptHost host, ClassBinding binding, Type type, PropertyInfo property)
    {
        // These calls return public accessors only: a property without a public getter is refused,
        // and one without a public setter becomes read-only.
        var getter = property.GetGetMethod();
        var setter = property.GetSetMethod();
        if (getter is null)
        {
            return false;
        }

        if (getter.IsStatic)
        {
            // The delegate types must equal the wrapper's parameter types, or Invoke fails. A
            // static int property needs Func<int> and Action<int>.
            var get = getter.CreateDelegate(typeof(Func<>).MakeGenericType(property.PropertyType));
            var set = setter?.CreateDelegate(typeof(Action<>).MakeGenericType(property.PropertyType));
            StaticPropertyMethod.MakeGenericMethod(property.PropertyType).Invoke(null, [host, binding, property.Name, get, set]);
            return true;
        }

        // The instance wrapper demands a class, so instance properties of structs are reported as
        // not usable.
        if (type.IsValueType)
        {
            return false;
        }

        var instanceGet = getter.CreateDelegate(typeof(Func<,>).MakeGenericType(type, property.PropertyType));
        var instanceSet = setter?.CreateDelegate(typeof(Action<,>).MakeGenericType(type, property.PropertyType));
        InstancePropertyMethod.MakeGenericMethod(type, property.PropertyType).Invoke(null, [host, binding, property.Name, instanceGet, instanceSet]);
        return true;
    }

    private static bool AddField(ScriptHost host, ClassBinding binding, Type type, FieldInfo field)
    {
        // A const field has no storage to read, so its value comes from metadata; for an enum
        // constant that is the underlying number.
        if (field.IsLiteral)
        {
            MemberInstall.Constant(host, binding, field.Name, field.GetRawConstantValue());
            return true;
        }

        var fieldType = field.FieldType;
        var value = Expression.Parameter(fieldType, "value");
        if (field.IsStatic)
        {
            var get = Expression.Lambda(typeof(Func<>).MakeGenericType(fieldType), Expression.Field(null, field)).Compile();
            // A readonly field cannot be the target of an assignment expression, so it gets no
            // setter.
            var set = field.IsInitOnly ? null
                : Expression.Lambda(typeof(Action<>).MakeGenericType(fieldType), Expression.Assign(Expression.Field(null, field), value), value).Compile();
            StaticPropertyMethod.MakeGenericMethod(fieldType).Invoke(null, [host, binding, field.Name, get, set]);
            return true;
        }

        if (type.IsValueType)
        {
            return false;
        }

        var target = Expression.Parameter(type, "target");
        var instanceGet = Expression.Lambda(typeof(Func<,>).MakeGenericType(type, fieldType), Expression.Field(target, field), target).Compile();
        var instanceSet = field.IsInitOnly ? null
            : Expression.Lambda(typeof(Action<,>).MakeGenericType(type, fieldType), Expression.Assign(Expression.Field(target, field), value), target, value).Compile();
        InstancePropertyMethod.MakeGenericMethod(type, fieldType).Invoke(null, [host, binding, field.Name, instanceGet, instanceSet]);
        return true;
    }

    private static void AddInstanceProperty<T, V>(ScriptHost host, ClassBinding binding, string name, Func<T, V> get, Action<T, V>? set)
        where T : class => MemberInstall.InstanceProperty(host, binding, name, get, set);

    private static void AddStaticProperty<V>(ScriptHost host, ClassBinding binding, string name, Func<V> get, Action<V>? set) =>
        MemberInstall.StaticProperty(host, binding, name, get, set);
}
