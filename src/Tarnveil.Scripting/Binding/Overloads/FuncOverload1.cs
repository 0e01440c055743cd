/*
 * Binds a one-argument delegate with a result: Score rates the argument through ValueConverter,
 * and Invoke converts it, calls the delegate and hands the converted result to Lua.
 */
using Lua;

namespace Tarnveil.Scripting;

internal sealed class FuncOverload1<A1, R> : Overload
{
    private readonly Func<A1, R> fn;

    public FuncOverload1(ScriptHost host, string name, bool method, Func<A1, R> fn)
        : base(host, name, method, 1)
    {
        this.fn = fn;
    }

    public override int Score(ReadOnlySpan<LuaValue> args)
    {
        int s = 0, m;
        // A negative match rejects the whole overload; a missing argument is matched as nil.
        if ((m = ValueConverter<A1>.Match(Host, At(args, 0))) < 0) return -1;
        s += m;
        return s;
    }

    public override int Invoke(in LuaFunctionExecutionContext context)
    {
        return context.Return(ValueConverter<R>.ToScript(Host, fn(ValueConverter<A1>.Arg(Host, context, 0, Name, IsMethod))));
    }
}
