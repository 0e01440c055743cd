using System.Runtime.CompilerServices;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// What the graphics quality level changes in the world: below <see cref="ShadowsFrom"/> no light
/// casts real-time shadows (the shadow map pass is the dearest part of a frame); from it up, each
/// light casts them as its scene made it. Applied when the level changes (by the level itself, so a
/// reset of its listeners keeps it) and to every scene loaded.
/// </summary>
public static class GraphicsQualityWorld
{
    /// <summary>The lowest level with real-time shadows ("Medium" of the six default levels).</summary>
    public const int ShadowsFrom = 2;

    // What each light's scene asked for, kept from the first time it was seen.
    private static readonly ConditionalWeakTable<Light, StrongBox<bool>> Authored = [];

    public static bool ShadowsOn => GraphicsQuality.Level >= ShadowsFrom;

#pragma warning disable CA2255 // the shell's own hooks, as its process state does
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => SceneLoader.SceneLoaded += (scene, _) => Apply(scene);

    /// <summary>The level's shadows on every light of every loaded scene.</summary>
    public static void ApplyToAll()
    {
        if (EngineHost.Current is not { } host)
        {
            return;
        }

        foreach (var scene in host.Scenes)
        {
            Apply(scene);
        }
    }

    public static void Apply(Scene scene)
    {
        var on = ShadowsOn;
        foreach (var root in scene.Roots)
        {
            foreach (var light in root.GetComponentsInChildren<Light>(includeInactive: true))
            {
                var authored = Authored.GetValue(light, l => new StrongBox<bool>(l.Shadows));
                light.Shadows = on && authored.Value;
            }
        }
    }
}
