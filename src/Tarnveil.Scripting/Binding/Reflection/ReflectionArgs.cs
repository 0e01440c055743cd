using Lua;

namespace Tarnveil.Scripting;

/// <summary>The calls compiled invokers make; kept generic so the compiled code stays allocation-free.</summary>
internal static class ReflectionArgs
{
    public static P Read<P>(ScriptHost host, LuaFunctionExecutionContext context, int index, string name, bool method, bool optional, P fallback) =>
        optional && index >= context.ArgumentCount ? fallback : ValueConverter<P>.Arg(host, context, index, name, method);

    public static int Return<R>(ScriptHost host, LuaFunctionExecutionContext context, R value) =>
        context.Return(ValueConverter<R>.ToScript(host, value));
}
