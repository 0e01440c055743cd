using System.Numerics;
using Lua;
using Lua.Internal;

namespace Tarnveil.Scripting.Pb;

/// <summary>
/// Adds fields to tables the decoder has just made. The runtime's own insert hashes the name and
/// walks its bucket on every store; a decoded field name is hashed once at load and, in a fresh
/// table, known to be absent, so the entry is written straight into the table's hash part.
/// </summary>
internal static class PbTableFill
{
    /// <summary>The hash the runtime's tables give <paramref name="key"/>.</summary>
    public static uint HashOf(string key) => (uint)new LuaValue(key).GetHashCode();

    /// <summary>
    /// A table whose hash part holds <paramref name="keys"/> keys without growing. The runtime makes
    /// room for at least eight; a small message's table is made at its own size (a power of two, as
    /// the runtime's growth keeps it).
    /// </summary>
    public static LuaTable Sized(int keys)
    {
        if (keys >= 8)
        {
            return new LuaTable(0, keys);
        }

        var table = new LuaTable(0, 0);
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
