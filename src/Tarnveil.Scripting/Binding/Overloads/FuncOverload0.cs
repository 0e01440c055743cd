/*
 * Binds a delegate that takes nothing and gives one result: Score is a constant 0, and Invoke
 * converts the result for Lua and returns what context.Return reports.
 */
using Lua;

namespace Tarnveil.Scripting;

internal sealed class FuncOverload0<R> : Overload
{
    private readonly Func<R> fn;

    public FuncOverload0(ScriptHost host, string name, bool method, Func<R> fn)
        : base(host, name, method, 0)
    {
        this.fn = fn;
    }

    public override int Score(ReadOnlySpan<LuaValue> args)
    {
        return 0;
    }

    public override int Invoke(in LuaFunctionExecutionContext context)
    {
        return context.Return(ValueConverter<R>.ToScript(Host, fn()));
    }
}
