using Lua;
using Tarnveil.Engine;

namespace Tarnveil.Scripting;

/// <summary>
/// A Lua function held by C# (a click handler, a completion callback). Failures are logged with the
/// script traceback, never thrown into the caller. Call <see cref="Release"/> when its work ends so the
/// function can be collected; a released callback does nothing.
/// </summary>
public sealed class ScriptCallback
{
    private readonly ScriptHost host;
    private Dictionary<Type, Delegate>? delegates;

    internal ScriptCallback(ScriptHost host, LuaFunction function)
    {
        this.host = host;
        Function = function;
    }

    public bool IsReleased => Function is null;

    internal LuaFunction? Function { get; private set; }

    /// <summary>Releases the callback a delegate made from a Lua function wraps; other delegates are ignored.</summary>
    public static void Release(Delegate? handler)
    {
        if (handler is null)
        {
            return;
        }

        foreach (var single in handler.GetInvocationList())
        {
            DelegateFactory.Owner(single)?.Release();
        }
    }

    /// <summary>A handle of its own on the same function, so releasing it leaves other users of the function alone.</summary>
    public ScriptCallback Copy() => new(host, Function!);

    public void Release()
    {
        Function = null;
        delegates = null;
    }

    public bool Invoke() => Run<Unit, Unit, Unit, Unit>(0, default!, default!, default!, default!);

    public bool Invoke<A1>(A1 a1) => Run<A1, Unit, Unit, Unit>(1, a1, default!, default!, default!);

    public bool Invoke<A1, A2>(A1 a1, A2 a2) => Run<A1, A2, Unit, Unit>(2, a1, a2, default!, default!);

    public bool Invoke<A1, A2, A3>(A1 a1, A2 a2, A3 a3) => Run<A1, A2, A3, Unit>(3, a1, a2, a3, default!);

    public bool Invoke<A1, A2, A3, A4>(A1 a1, A2 a2, A3 a3, A4 a4) => Run<A1, A2, A3, A4>(4, a1, a2, a3, a4);

    /// <summary>Calls and converts the first result; default when released, failed or not convertible.</summary>
    public R? Evaluate<R>() => Eval<Unit, Unit, Unit, R>(0, default!, default!, default!);

    public R? Evaluate<A1, R>(A1 a1) => Eval<A1, Unit, Unit, R>(1, a1, default!, default!);

    public R? Evaluate<A1, A2, R>(A1 a1, A2 a2) => Eval<A1, A2, Unit, R>(2, a1, a2, default!);

    public R? Evaluate<A1, A2, A3, R>(A1 a1, A2 a2, A3 a3) => Eval<A1, A2, A3, R>(3, a1, a2, a3);

    /// <summary>A delegate of the given type calling this function (cached per type).</summary>
    public Delegate? AsDelegate(Type delegateType)
    {
        delegates ??= [];
        if (!delegates.TryGetValue(delegateType, out var handler))
        {
            handler = DelegateFactory.Create(delegateType, this);
            if (handler is null)
            {
                return null;
            }

            delegates[delegateType] = handler;
        }

        return handler;
    }

    public T? AsDelegate<T>()
        where T : Delegate => (T?)AsDelegate(typeof(T));

    private bool Run<A1, A2, A3, A4>(int count, A1 a1, A2 a2, A3 a3, A4 a4)
    {
        var function = Function;
        if (function is null || host.IsClosed)
        {
            return false;
        }

        try
        {
            host.InvokeDiscard(function, count, a1, a2, a3, a4);
            return true;
        }
        catch (ScriptException ex)
        {
            Log.Error($"script callback failed: {ex.LuaMessage}\n{ex.LuaTraceback}");
            return false;
        }
    }

    private R? Eval<A1, A2, A3, R>(int count, A1 a1, A2 a2, A3 a3)
    {
        var function = Function;
        if (function is null || host.IsClosed)
        {
            return default;
        }

        try
        {
            return host.InvokeFirst<A1, A2, A3, Unit, R>(function, count, a1, a2, a3, default!);
        }
        catch (ScriptException ex)
        {
            Log.Error($"script callback failed: {ex.LuaMessage}\n{ex.LuaTraceback}");
            return default;
        }
    }
}
