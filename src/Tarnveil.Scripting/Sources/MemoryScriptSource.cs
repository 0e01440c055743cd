/*
 * Keeps script bytes in a dictionary and normalizes paths in both Add and TryRead, so
 * "\Logic\Game.lua" and "Logic/Game.lua" reach the same entry.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Tarnveil.Scripting;

/// <summary>Scripts held in memory, keyed by relative path ("Logic/Game.lua"); lookups ignore case.</summary>
public sealed class MemoryScriptSource : IScriptSource
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.OrdinalIgnoreCase);

    public MemoryScriptSource(string name = "memory")
    {
        Name = name;
    }

    public string Name { get; }

    public int Count => files.Count;

    public MemoryScriptSource Add(string path, byte[] bytes)
    {
        // The array is stored without a copy, and adding the same path again, even in different
        // case, replaces the earlier script.
        files[ScriptPath.Normalize(path)] = bytes;
        return this;
    }

    public MemoryScriptSource Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    public bool TryRead(string path, [NotNullWhen(true)] out byte[]? bytes) =>
        files.TryGetValue(ScriptPath.Normalize(path), out bytes);

    public override string ToString() => Name;
}
