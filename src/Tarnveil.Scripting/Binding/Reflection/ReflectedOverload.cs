/*
 * Adapts one method or constructor to the Overload contract. Construction prepares one match
 * delegate per Lua argument and works out how many may be omitted, so Score works without
 * compiling. The first Invoke builds an expression tree that reads arguments through
 * ReflectionArgs.Read, calls the target and passes a result to ReflectionArgs.Return; the compiled
 * delegate is kept. With IsMethod set, Lua argument 0 is self or the reserved slot of a viaCall
 * constructor, and the C# parameters start at 1.
 */
using System.Linq.Expressions;
using System.Reflection;
using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// An overload found by name on a C# type. Its invoker is compiled on the first call and then
/// runs like a hand-written binding (no reflection per call).
/// </summary>
internal sealed class ReflectedOverload : Overload
{
    private static readonly MethodInfo ReadMethod = typeof(ReflectionArgs).GetMethod(nameof(ReflectionArgs.Read))!;
    private static readonly MethodInfo ReturnMethod = typeof(ReflectionArgs).GetMethod(nameof(ReflectionArgs.Return))!;

    private readonly MethodBase target;
    private readonly Type selfType;
    private readonly ParameterInfo[] parameters;
    /// <summary>
    /// Indexed by Lua argument, so its length is Arity and not the parameter count.
    /// </summary>
    private readonly MatchFunction[] matches;
    private readonly int minArity;
    /// <summary>
    /// Stays null until the first Invoke, so an overload that is only scored is not compiled.
    /// </summary>
    private Func<ScriptHost, LuaFunctionExecutionContext, int>? invoker;

    /// <summary>
    /// The base arguments are computed before the fields are set, so they use static helpers. Two
    /// C# parameters give arity 3 for an instance method and 2 for a static one.
    /// </summary>
    public ReflectedOverload(ScriptHost host, string name, MethodBase target, Type selfType, bool viaCall = false)
        : base(host, name, IsInstance(target) || viaCall, Parameters(target).Length + (IsInstance(target) || viaCall ? 1 : 0))
    {
        this.target = target;
        this.selfType = selfType;
        parameters = Parameters(target);
        var offset = IsMethod ? 1 : 0;
        matches = new MatchFunction[Arity];
        if (IsMethod)
        {
            // A viaCall constructor has no self, so its reserved slot is matched as a raw
            // LuaValue.
            matches[0] = MatchFor(IsInstance(target) ? selfType : typeof(LuaValue));
        }

        for (var i = 0; i < parameters.Length; i++)
        {
            matches[offset + i] = MatchFor(parameters[i].ParameterType);
        }

        // Only trailing defaults can be omitted. For an instance method (int a, int b = 1, int c =
        // 2), required drops from 3 to 1, giving minArity 2 and Arity 4.
        var required = parameters.Length;
        while (required > 0 && parameters[required - 1].HasDefaultValue)
        {
            required--;
        }

        minArity = required + offset;
    }

    public override int MinArity => minArity;

    public override Type[] ParameterTypes => parameters.Select(p => p.ParameterType).ToArray();

    public override Type? ReturnType => target switch
    {
        ConstructorInfo => selfType,
        MethodInfo { ReturnType: var r } when r != typeof(void) => r,
        _ => null,
    };

    /// <summary>True when every parameter can be marshalled (no ref/out, no pointers, not generic).</summary>
    public static bool Supported(MethodBase method) =>
        !method.ContainsGenericParameters && Parameters(method).All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.IsOut)
        && (method is not MethodInfo info || (!info.ReturnType.IsByRef && !info.ReturnType.IsPointer));

    public override int Score(ReadOnlySpan<LuaValue> args)
    {
        var total = 0;
        for (var i = 0; i < matches.Length; i++)
        {
            // Omitted optional arguments add nothing and reject nothing, while omitted required
            // ones are matched as nil. With minArity 2 and Arity 4, a call with two arguments
            // stops at i = 2, and a call with one still tests i = 1.
            if (i >= args.Length && i >= minArity)
            {
                break;
            }

            var m = matches[i](Host, i < args.Length ? args[i] : LuaValue.Nil);
            if (m < 0)
            {
                return -1;
            }

            total += m;
        }

        return total;
    }

    public override int Invoke(in LuaFunctionExecutionContext context) => (invoker ??= Compile())(Host, context);

    /// <summary>
    /// Constructors also report IsStatic as false, so without the second test they would be given a
    /// self slot.
    /// </summary>
    private static bool IsInstance(MethodBase method) => !method.IsStatic && method is not ConstructorInfo;

    private static ParameterInfo[] Parameters(MethodBase method) => method.GetParameters();

    /// <summary>
    /// Reflection happens here once per argument slot. The Match method must have the signature of
    /// MatchFunction, or CreateDelegate throws.
    /// </summary>
    private static MatchFunction MatchFor(Type type) =>
        typeof(ValueConverter<>).MakeGenericType(type).GetMethod("Match")!.CreateDelegate<MatchFunction>();

    private Func<ScriptHost, LuaFunctionExecutionContext, int> Compile()
    {
        var host = Expression.Parameter(typeof(ScriptHost), "host");
        var context = Expression.Parameter(typeof(LuaFunctionExecutionContext), "context");
        var offset = IsMethod ? 1 : 0;
        var arguments = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            // With offset 1, C# parameter 0 reads Lua argument 1.
            arguments[i] = Read(host, context, parameters[i].ParameterType, offset + i, parameters[i].HasDefaultValue, DefaultOf(parameters[i]));
        }

        Expression call;
        Type result;
        switch (target)
        {
            case ConstructorInfo constructor:
                call = Expression.New(constructor, arguments);
                result = constructor.DeclaringType!;
                break;
            case MethodInfo method when method.IsStatic:
                call = Expression.Call(method, arguments);
                result = method.ReturnType;
                break;
            case MethodInfo method:
                // Self is not optional, so the default expression only fills the fallback slot.
                // The cast is to the declaring type, as the method may be inherited from a base of
                // selfType.
                var self = Read(host, context, selfType, 0, false, Expression.Default(selfType));
                call = Expression.Call(Expression.Convert(self, method.DeclaringType!), method, arguments);
                result = method.ReturnType;
                break;
            default:
                throw new InvalidOperationException("unsupported member " + target);
        }

        // The lambda must yield the number of Lua results: a void call is followed by the constant
        // 0, otherwise ReflectionArgs.Return supplies it.
        var body = result == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : (Expression)Expression.Call(ReturnMethod.MakeGenericMethod(result), host, context, call);
        return Expression.Lambda<Func<ScriptHost, LuaFunctionExecutionContext, int>>(body, host, context).Compile();
    }

    /// <summary>
    /// The expressions must follow the parameter order of ReflectionArgs.Read. The fallback must
    /// have exactly the given type, because expression trees do not convert implicitly.
    /// </summary>
    private Expression Read(ParameterExpression host, ParameterExpression context, Type type, int index, bool optional, Expression fallback) =>
        Expression.Call(
            ReadMethod.MakeGenericMethod(type),
            host,
            context,
            Expression.Constant(index),
            Expression.Constant(Name),
            Expression.Constant(IsMethod),
            Expression.Constant(optional),
            fallback);

    private static Expression DefaultOf(ParameterInfo parameter)
    {
        var type = parameter.ParameterType;
        // A null default also stands for the default of a struct parameter, so both it and DBNull
        // become default(type).
        if (!parameter.HasDefaultValue || parameter.DefaultValue is null or DBNull)
        {
            return Expression.Default(type);
        }

        var value = parameter.DefaultValue;
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        // ToObject takes a number or an enum value, so the constant has the enum type in either
        // case; the final Convert then lifts it when the parameter is nullable.
        if (underlying.IsEnum)
        {
            value = Enum.ToObject(underlying, value);
        }

        return Expression.Convert(Expression.Constant(value), type);
    }
}
