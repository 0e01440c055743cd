/*
 * Binds a one-argument delegate without a result: Score rates the argument, and Invoke converts it
 * and runs the delegate.
 */
using Lua;

namespace Tarnveil.Scripting;

internal sealed class ActionOverload1<A1> : Overload
{
    private readonly Action<A1> fn;

    public ActionOverload1(ScriptHost host, string name, bool method, Action<A1> fn)
        : base(host, name, method, 1)
    {
        this.fn = fn;
    }

    public override int Score(ReadOnlySpan<LuaValue> args)
    {
        int s = 0, m;
        // A missing argument is tested as nil, so the converter for A1 decides whether it fits.
        if ((m = ValueConverter<A1>.Match(Host, At(args, 0))) < 0) return -1;
        s += m;
        return s;
    }

    public override int Invoke(in LuaFunctionExecutionContext context)
    {
        fn(ValueConverter<A1>.Arg(Host, context, 0, Name, IsMethod));
        return 0;
    }
}
