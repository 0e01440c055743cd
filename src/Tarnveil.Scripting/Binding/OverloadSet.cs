using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// All overloads registered under one name. A single overload is called directly; several are
/// chosen by argument count first, then by how well the Lua types fit.
/// </summary>
internal sealed class OverloadSet
{
    private Overload[] items = [];
    private LuaFunction? dispatcher;

    public OverloadSet(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public int Count => items.Length;

    public IReadOnlyList<Overload> Items => items;

    public void Add(Overload overload) => items = [.. items, overload];

    /// <summary>The function to publish: the overload itself when alone, else the dispatcher.</summary>
    public LuaFunction Function => items.Length == 1
        ? items[0].Function
        : dispatcher ??= new LuaFunction(Name, (context, _) => new ValueTask<int>(Select(context).Invoke(context)));

    private Overload Select(in LuaFunctionExecutionContext context)
    {
        var args = context.Arguments;
        Overload? best = null;
        var bestScore = -1;
        var bestExact = false;
        foreach (var candidate in items)
        {
            var exact = candidate.MinArity <= args.Length && args.Length <= candidate.Arity;
            if ((bestExact && !exact) || candidate.Arity < args.Length)
            {
                continue;
            }

            var score = candidate.Score(args);
            if (score < 0)
            {
                continue;
            }

            if (best is null || (exact && !bestExact) || score > bestScore)
            {
                best = candidate;
                bestScore = score;
                bestExact = exact;
            }
        }

        return best ?? throw NoMatch(context.State, args);
    }

    private LuaRuntimeException NoMatch(LuaState state, ReadOnlySpan<LuaValue> args)
    {
        var types = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            types[i] = ScriptErrors.TypeName(args[i]);
        }

        return ScriptErrors.Raise(state, $"no overload of '{Name}' takes ({string.Join(", ", types)})");
    }
}
