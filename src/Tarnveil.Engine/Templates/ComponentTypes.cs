using System.Reflection;

namespace Tarnveil.Engine;

/// <summary>
/// The component types templates and scenes may name. Only registered types can be created from a
/// file, so content cannot instantiate arbitrary classes. The engine's own components are registered
/// from the start; other assemblies call <see cref="Register{T}"/> or <see cref="RegisterAssembly"/>.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> Names = [];

    static ComponentTypes() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/>, its attribute name or its class name.</summary>
    public static void Register<T>(string? name = null)
        where T : Component => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CanCreate(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor", nameof(type));
        }

        name ??= type.GetCustomAttribute<ComponentTypeAttribute>()?.Name ?? type.Name;
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing) && existing != type)
            {
                Log.Warning($"Component type name '{name}' already means {existing.FullName}; {type.FullName} is reachable by its full name only");
            }
            else
            {
                ByName[name] = type;
            }

            Names.TryAdd(type, name);
            if (type.FullName is { } full)
            {
                ByName.TryAdd(full, type);
            }
        }
    }

    /// <summary>Registers every public concrete component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = [.. ex.Types.OfType<Type>()];
        }

        foreach (var type in types.Where(t => t.IsPublic && CanCreate(t)).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            Register(type);
        }
    }

    /// <summary>The type registered under a name (short or full), or null.</summary>
    public static Type? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        lock (Gate)
        {
            return ByName.GetValueOrDefault(name);
        }
    }

    /// <summary>The name a writer uses for a type: its registered name, or its full name when unregistered.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
        {
            return Names.TryGetValue(type, out var name) ? name : type.FullName ?? type.Name;
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate)
        {
            return Names.ContainsKey(type);
        }
    }

    private static bool CanCreate(Type type) =>
        typeof(Component).IsAssignableFrom(type) && type != typeof(Transform) && !type.IsAbstract && !type.IsGenericTypeDefinition
        && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
