/*
 * Finds the binding installers in this assembly by reflection and runs them against a script host.
 * During Register an installer may call AddComponentType, which fills the table that ComponentType
 * reads when scripts name a component class. The installer list and that table are static, so all
 * hosts share them.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>Runs every <see cref="IBindingInstaller"/> of the shell, in order, and keeps the bound component classes by name.</summary>
public static class ShellBindings
{
    private static readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);
    private static IBindingInstaller[]? installers;

    /// <summary>Makes a component class reachable by name from GetComponent/AddComponent in scripts.</summary>
    public static void AddComponentType(Type type)
    {
        // Other types are ignored without an error. The key is the name without namespace, so a
        // later class with the same short name replaces the earlier one.
        if (typeof(Component).IsAssignableFrom(type))
        {
            ComponentTypes[type.Name] = type;
        }
    }

    public static Type? ComponentType(string name) =>
        name is not null && ComponentTypes.TryGetValue(name, out var type) ? type : null;

    public static void Register(ScriptHost host)
    {
        foreach (var installer in Installers())
        {
            try
            {
                installer.Install(host);
            }
            catch (Exception ex)
            {
                // Caught per installer, so the ones after it still run.
                Log.Exception(ex, $"binding {installer.GetType().Name}");
            }
        }
    }

    /// <summary>
    /// Built on first use and then reused. An installer needs a public parameterless constructor to
    /// be found, and equal Order values are settled by full type name, which keeps the sequence
    /// stable.
    /// </summary>
    private static IBindingInstaller[] Installers() => installers ??= typeof(ShellBindings).Assembly.GetTypes()
        .Where(t => typeof(IBindingInstaller).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
        .Select(t => (IBindingInstaller)Activator.CreateInstance(t)!)
        .OrderBy(i => i.Order)
        .ThenBy(i => i.GetType().FullName, StringComparer.Ordinal)
        .ToArray();
}
