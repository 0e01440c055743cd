using System.Text.Json;

namespace Tarnveil.Engine;

/// <summary>What the value reader needs from the hierarchy being built.</summary>
internal interface ITemplateReferences
{
    /// <summary>The object or component a "$ref" value names, of a type fitting <paramref name="type"/>.</summary>
    EngineObject? ResolveReference(JsonElement reference, Type type);

    /// <summary>The asset an "$asset" value names.</summary>
    object? ResolveAsset(AssetReference reference, Type type);
}
