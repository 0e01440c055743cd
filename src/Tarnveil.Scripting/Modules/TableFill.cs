using System.Numerics;
using Lua;
using Lua.Internal;

namespace Tarnveil.Scripting;

/// <summary>
/// Makes and fills the tables that the script modules build in bulk (decoded messages, capture
/// tables), working on the runtime's table dictionary directly. The runtime gives every hash part
/// room for eight keys and hashes the key on every store; here a table is made at its own size, and
/// a key hashed once ahead (a field name, at load) goes straight into a table known not to hold it.
/// The tests of both modules edit such tables afterwards, so a runtime whose tables change shape
/// fails them.
/// </summary>
internal static class TableFill
{
    /// <summary>The hash the runtime's tables give <paramref name="key"/>.</summary>
    public static uint HashOf(string key) => (uint)new LuaValue(key).GetHashCode();

    /// <summary>
    /// A table whose hash part holds <paramref name="keys"/> keys without growing. The runtime makes
    /// room for at least eight; a small table is made at its own size (a power of two, as the
    /// runtime's growth keeps it).
    /// </summary>
    public static LuaTable Sized(int keys, int arrayLength = 0)
    {
        if (keys >= 8)
        {
            return new LuaTable(arrayLength, keys);
        }

        var table = new LuaTable(arrayLength, 0);
        if (keys > 0)
        {
            var size = (int)BitOperations.RoundUpToPowerOf2((uint)keys);
            var dictionary = table.Dictionary;
            dictionary._buckets = new int[size];
            dictionary._entries = new LuaValueDictionary.Entry[size];
            dictionary._freeList = -1;
        }

        return table;
    }

    /// <summary>Stores a value under a string key the table does not hold yet.</summary>
    public static void AddAbsent(LuaTable table, string key, uint hash, in LuaValue value)
    {
        var dictionary = table.Dictionary;
        var entries = dictionary._entries;
        var buckets = dictionary._buckets;
        var count = dictionary._count;
        // A full entry array, reused slots or a nil value take the runtime's own way.
        if (buckets == null || entries == null || count >= entries.Length || dictionary._freeCount > 0 || value.Type == LuaValueType.Nil)
        {
            table[key] = value;
            return;
        }

        ref var bucket = ref buckets[hash & (uint)(buckets.Length - 1)];
        ref var entry = ref entries[count];
        entry.hashCode = hash;
        entry.keyType = LuaValueType.String;
        entry.keyObject = key;
        entry.keyNumber = 0;
        entry.value = value;
        entry.next = bucket - 1;
        bucket = count + 1;
        dictionary._count = count + 1;
        dictionary._version++;
    }
}
