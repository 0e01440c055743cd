/*
 * Binds a five-argument delegate with a result: Score adds up the fit of the arguments, and Invoke
 * converts them in order, calls the delegate and returns its converted result.
 */
using Lua;

namespace Tarnveil.Scripting;

internal sealed class FuncOverload5<A1, A2, A3, A4, A5, R> : Overload
{
    private readonly Func<A1, A2, A3, A4, A5, R> fn;

    public FuncOverload5(ScriptHost host, string name, bool method, Func<A1, A2, A3, A4, A5, R> fn)
        : base(host, name, method, 5)
    {
        this.fn = fn;
    }

    /// <summary>
    /// The first negative match ends the test with -1. Matches of 2, 1, 2, 1 and 2 would give 8;
    /// with three arguments passed, A4 and A5 are matched against nil.
    /// </summary>
    public override int Score(ReadOnlySpan<LuaValue> args)
    {
        int s = 0, m;
        if ((m = ValueConverter<A1>.Match(Host, At(args, 0))) < 0) return -1;
        s += m;
        if ((m = ValueConverter<A2>.Match(Host, At(args, 1))) < 0) return -1;
        s += m;
        if ((m = ValueConverter<A3>.Match(Host, At(args, 2))) < 0) return -1;
        s += m;
        if ((m = ValueConverter<A4>.Match(Host, At(args, 3))) < 0) return -1;
        s += m;
        if ((m = ValueConverter<A5>.Match(Host, At(args, 4))) < 0) return -1;
        s += m;
        return s;
    }

    public override int Invoke(in LuaFunctionExecutionContext context)
    {
        // Arguments are converted left to right before fn runs, so a conversion that throws leaves
        // fn uncalled.
        return context.Return(ValueConverter<R>.ToScript(Host, fn(ValueConverter<A1>.Arg(Host, context, 0, Name, IsMethod), ValueConverter<A2>.Arg(Host, context, 1, Name, IsMethod), ValueConverter<A3>.Arg(Host, context, 2, Name, IsMethod), ValueConverter<A4>.Arg(Host, context, 3, Name, IsMethod), ValueConverter<A5>.Arg(Host, context, 4, Name, IsMethod))));
    }
}
