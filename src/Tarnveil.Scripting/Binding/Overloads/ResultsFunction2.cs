/*
 * Binds a static function whose tuple result becomes two Lua results: Score adds the fit of both
 * arguments, and Invoke splits the tuple and returns its items in order.
 */
using Lua;

namespace Tarnveil.Scripting;

/// <summary>A static function of two arguments giving two results (an in/out argument comes back as the second).</summary>
internal sealed class ResultsFunction2<A1, A2, R1, R2> : Overload
{
    private readonly Func<A1, A2, (R1, R2)> fn;

    public ResultsFunction2(ScriptHost host, string name, Func<A1, A2, (R1, R2)> fn)
        : base(host, name, false, 2)
    {
        this.fn = fn;
    }

    /// <summary>
    /// The base class reads types from the generic arguments and looks for a class name starting
    /// with Func. Here it would find no result and list R1 and R2 as parameters, so both properties
    /// are overridden.
    /// </summary>
    public override Type? ReturnType => typeof((R1, R2));

    public override Type[] ParameterTypes => [typeof(A1), typeof(A2)];

    public override int Score(ReadOnlySpan<LuaValue> args)
    {
        int s = 0, m;
        if ((m = ValueConverter<A1>.Match(Host, At(args, 0))) < 0) return -1;
        s += m;
        if ((m = ValueConverter<A2>.Match(Host, At(args, 1))) < 0) return -1;
        s += m;
        return s;
    }

    public override int Invoke(in LuaFunctionExecutionContext context)
    {
        var (a, b) = fn(ValueConverter<A1>.Arg(Host, context, 0, Name, IsMethod), ValueConverter<A2>.Arg(Host, context, 1, Name, IsMethod));
        return context.Return(ValueConverter<R1>.ToScript(Host, a), ValueConverter<R2>.ToScript(Host, b));
    }
}
