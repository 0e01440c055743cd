using System.Diagnostics.CodeAnalysis;

namespace Tarnveil.Scripting;

/// <summary>
/// Where script files come from: a folder on disk, a script bundle, memory.
/// Paths are relative, use '/' and carry the ".lua" extension ("Logic/Game.lua").
/// </summary>
public interface IScriptSource
{
    bool TryRead(string path, [NotNullWhen(true)] out byte[]? bytes);
}
