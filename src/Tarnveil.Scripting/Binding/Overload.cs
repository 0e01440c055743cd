using Lua;

namespace Tarnveil.Scripting;

/// <summary>One C# signature behind a Lua-visible function name.</summary>
internal abstract class Overload
{
    private LuaFunction? function;

    protected Overload(ScriptHost host, string name, bool method, int arity)
    {
        Host = host;
        Name = name;
        IsMethod = method;
        Arity = arity;
    }

    public ScriptHost Host { get; }

    public string Name { get; }

    /// <summary>True when the first Lua argument is self.</summary>
    public bool IsMethod { get; }

    /// <summary>Number of Lua arguments, self included.</summary>
    public int Arity { get; }

    /// <summary>Fewest Lua arguments accepted (optional parameters may be left out).</summary>
    public virtual int MinArity => Arity;

    /// <summary>Total fit of the arguments, or -1 when one of them cannot be converted.</summary>
    public abstract int Score(ReadOnlySpan<LuaValue> args);

    public abstract int Invoke(in LuaFunctionExecutionContext context);

    /// <summary>A Lua function calling this overload alone (no dispatch).</summary>
    public LuaFunction Function => function ??= new LuaFunction(Name, (context, _) => new ValueTask<int>(Invoke(context)));

    /// <summary>C# types of the Lua arguments after self, for the script API reference.</summary>
    public virtual Type[] ParameterTypes
    {
        get
        {
            var args = GetType().IsGenericType ? GetType().GetGenericArguments() : [];
            var count = GetType().Name.StartsWith("Func", StringComparison.Ordinal) ? args.Length - 1 : args.Length;
            var skip = IsMethod && count > 0 ? 1 : 0;
            return count - skip <= 0 ? [] : args[skip..count];
        }
    }

    /// <summary>C# type of the result; null when there is none.</summary>
    public virtual Type? ReturnType
    {
        get
        {
            var type = GetType();
            return type.IsGenericType && type.Name.StartsWith("Func", StringComparison.Ordinal) ? type.GetGenericArguments()[^1] : null;
        }
    }

    protected static LuaValue At(ReadOnlySpan<LuaValue> args, int index) => index < args.Length ? args[index] : LuaValue.Nil;
}
