using Lua;

namespace Tarnveil.Scripting;

/// <summary>Binding of a copied value type; also reads plain Lua tables carrying its fields.</summary>
internal sealed class ValueBinding<T> : ClassBinding, IValueBoxer<T>
    where T : struct
{
    public ValueBinding(string luaName, LuaTable classTable, LuaTable metatable)
        : base(luaName, typeof(T), classTable, metatable)
    {
    }

    public Func<T, string>? Formatter { get; set; }

    /// <summary>Builds a value from a table such as {x = 1, y = 2}; null when not supported.</summary>
    public Func<LuaTable, T?>? TableReader { get; set; }

    public LuaValue Box(T value) => LuaValue.FromUserData(new ValueBox<T>(value, this));

    public LuaValue BoxObject(object value) => value is T typed ? Box(typed) : LuaValue.Nil;

    public bool TryFromTable(LuaTable table, out T value)
    {
        if (TableReader?.Invoke(table) is { } read)
        {
            value = read;
            return true;
        }

        value = default;
        return false;
    }

    public string Format(T value) => Formatter?.Invoke(value) ?? value.ToString() ?? LuaName;

    public override string Format(object target) => target is T value ? Format(value) : base.Format(target);
}
