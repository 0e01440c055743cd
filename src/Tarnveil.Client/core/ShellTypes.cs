using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Finds the shell's component classes by name, for parts that are installed by name.</summary>
internal static class ShellTypes
{
    public static Type? Component(string className)
    {
        var type = typeof(ShellTypes).Assembly.GetType("Tarnveil." + className);
        return type is not null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }
}
