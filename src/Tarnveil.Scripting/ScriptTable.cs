using Lua;

namespace Tarnveil.Scripting;

/// <summary>A Lua table handed to C#. Values come back in their natural C# form (numbers as double).</summary>
public sealed class ScriptTable
{
    private readonly ScriptHost host;

    internal ScriptTable(ScriptHost host, LuaTable table)
    {
        this.host = host;
        Table = table;
    }

    internal LuaTable Table { get; }

    /// <summary>Length of the sequence part (the Lua # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var length = Table.ArrayLength;
            while (Table.TryGetValue(length + 1, out var next) && next.Type != LuaValueType.Nil)
            {
                length++;
            }

            return length;
        }
    }

    public object? this[string key]
    {
        get => host.Registry.ToObject(Table[LuaText.ToScript(key)]);
        set => Table[LuaText.ToScript(key)] = value is null ? LuaValue.Nil : host.Registry.FromObject(value);
    }

    /// <summary>1-based, like Lua.</summary>
    public object? this[int index]
    {
        get => host.Registry.ToObject(Table[index]);
        set => Table[index] = value is null ? LuaValue.Nil : host.Registry.FromObject(value);
    }

    public bool TryGet<T>(string key, out T value) => ValueConverter<T>.TryFromLua(host, Table[LuaText.ToScript(key)], out value);

    public bool TryGet<T>(int index, out T value) => ValueConverter<T>.TryFromLua(host, Table[index], out value);

    /// <summary>Every key/value pair, keys and values in their C# form.</summary>
    public IEnumerable<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        foreach (var pair in Table)
        {
            if (host.Registry.ToObject(pair.Key) is { } key)
            {
                list.Add(new KeyValuePair<object, object?>(key, host.Registry.ToObject(pair.Value)));
            }
        }

        return list;
    }

    public override bool Equals(object? obj) => obj is ScriptTable other && ReferenceEquals(other.Table, Table);

    public override int GetHashCode() => Table.GetHashCode();
}
