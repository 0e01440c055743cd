/*
 * Binds an instance method whose only Lua argument is self and whose tuple result becomes three
 * Lua results, returned in tuple order.
 */
using Lua;

namespace Tarnveil.Scripting;

/// <summary>A method without arguments that gives scripts three results (C# out parameters become extra results).</summary>
internal sealed class ResultsOverload3<T, R1, R2, R3> : Overload
{
    private readonly Func<T, (R1, R2, R3)> fn;

    public ResultsOverload3(ScriptHost host, string name, Func<T, (R1, R2, R3)> fn)
        : base(host, name, true, 1)
    {
        this.fn = fn;
    }

    public override Type? ReturnType => typeof((R1, R2, R3));

    /// <summary>
    /// The base version would skip T as self and list R1, R2 and R3 as parameters.
    /// </summary>
    public override Type[] ParameterTypes => [];

    /// <summary>
    /// A fitting self scores 0 whatever its match value; only a mismatch rejects the overload.
    /// </summary>
    public override int Score(ReadOnlySpan<LuaValue> args) => ValueConverter<T>.Match(Host, At(args, 0)) < 0 ? -1 : 0;

    public override int Invoke(in LuaFunctionExecutionContext context)
    {
        var (a, b, c) = fn(ValueConverter<T>.Arg(Host, context, 0, Name, IsMethod));
        return context.Return(ValueConverter<R1>.ToScript(Host, a), ValueConverter<R2>.ToScript(Host, b), ValueConverter<R3>.ToScript(Host, c));
    }
}
