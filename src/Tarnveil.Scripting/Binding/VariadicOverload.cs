using Lua;

namespace Tarnveil.Scripting;

/// <summary>A function taking any arguments in their C# form; allocates, so for rare calls only.</summary>
internal sealed class VariadicOverload : Overload
{
    private readonly Func<object?[], object?> fn;

    public VariadicOverload(ScriptHost host, string name, Func<object?[], object?> fn, bool isMethod = false)
        : base(host, name, isMethod, int.MaxValue)
    {
        this.fn = fn;
    }

    // Takes any count but never counts as an exact fit: beside typed overloads it is the fallback.
    public override int MinArity => int.MaxValue;

    public override Type[] ParameterTypes => [typeof(object[])];

    public override Type? ReturnType => typeof(object);

    public override int Score(ReadOnlySpan<LuaValue> args) => 0;

    public override int Invoke(in LuaFunctionExecutionContext context)
    {
        var args = context.Arguments;
        var values = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            values[i] = Host.Registry.ToObject(args[i]);
        }

        var result = fn(values);
        return context.Return(result is null ? LuaValue.Nil : Host.Registry.FromObject(result));
    }
}
