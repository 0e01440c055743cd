namespace Tarnveil.Engine;

/// <summary>Sizes the built-in vertex and lighting stages are compiled with.</summary>
public static class ShaderLimits
{
    /// <summary>Bone matrices a skinned draw can use; skins with more draw in their bind pose.</summary>
    public const int MaxBones = 64;

    /// <summary>Lights one draw sees.</summary>
    public const int MaxLights = 4;
}
