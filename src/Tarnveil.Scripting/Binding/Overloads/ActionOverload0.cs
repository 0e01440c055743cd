/*
 * Binds a delegate without arguments or result: Score has nothing to test and gives 0, and Invoke
 * returns 0 as the number of Lua results.
 */
using Lua;

namespace Tarnveil.Scripting;

internal sealed class ActionOverload0 : Overload
{
    private readonly Action fn;

    public ActionOverload0(ScriptHost host, string name, bool method, Action fn)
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
        fn();
        return 0;
    }
}
