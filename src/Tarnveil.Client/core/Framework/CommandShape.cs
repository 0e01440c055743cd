using System.Reflection;

namespace Tarnveil;

/// <summary>
/// Tells whether one instance of a command class may serve every notification: no class from it up
/// to <see cref="object"/> declares an instance field, and each parameterless constructor only calls
/// its base's. Such an instance holds nothing a run could change, so reusing it cannot be told apart
/// from making a fresh one.
/// </summary>
internal static class CommandShape
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // IL opcodes a do-nothing constructor consists of.
    private const byte Nop = 0x00;
    private const byte LoadThis = 0x02;
    private const byte Call = 0x28;
    private const byte Return = 0x2A;

    public static bool IsStateless(Type type)
    {
        try
        {
            for (var level = type; level is not null && level != typeof(object); level = level.BaseType)
            {
                if (level.GetFields(Declared).Length > 0 || !OnlyCallsBase(level))
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception)
        {
            // Reflection refused (a dynamic or trimmed type): make a fresh instance each time, as always.
            return false;
        }
    }

    private static bool OnlyCallsBase(Type level)
    {
        var constructor = level.GetConstructor(Declared, Type.EmptyTypes);
        var il = constructor?.GetMethodBody()?.GetILAsByteArray();
        if (constructor is null || il is null || level.BaseType is not { } baseType)
        {
            return false;
        }

        var at = Skip(il, 0);
        if (at + 6 > il.Length || il[at] != LoadThis || il[Skip(il, at + 1)] != Call)
        {
            return false;
        }

        at = Skip(il, at + 1);
        var token = BitConverter.ToInt32(il, at + 1);
        at = Skip(il, at + 5);
        if (at != il.Length - 1 || il[at] != Return)
        {
            return false;
        }

        return level.Module.ResolveMethod(token) is ConstructorInfo called
            && called.DeclaringType == baseType
            && called.GetParameters().Length == 0;
    }

    private static int Skip(byte[] il, int at)
    {
        while (at < il.Length && il[at] == Nop)
        {
            at++;
        }

        return at;
    }
}
