namespace Tarnveil;

/// <summary>Caches module + "." + func so calls by module and function name do not build strings.</summary>
internal static class DottedNames
{
    private static readonly Dictionary<string, Dictionary<string, string>> Cache = new(StringComparer.Ordinal);

    public static string Of(string module, string func)
    {
        module ??= string.Empty;
        func ??= string.Empty;
        if (!Cache.TryGetValue(module, out var funcs))
        {
            Cache[module] = funcs = new Dictionary<string, string>(StringComparer.Ordinal);
        }

        if (!funcs.TryGetValue(func, out var name))
        {
            funcs[func] = name = module + "." + func;
        }

        return name;
    }
}
