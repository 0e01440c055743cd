using Lua;

namespace Tarnveil.Scripting;

/// <summary>A function taking any arguments in their C# form; allocates, so for rare calls only.</summary>
internal sealed class VariadicOverload : Overload
{
    private readonly Func<object?[], object?> fn;

    public VariadicOverload(ScriptHost host, string name, Func<object?[], object?> fn)
        : base(host, name, false, 0)
    {
        this.fn = fn;
    }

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
