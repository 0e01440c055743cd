namespace Tarnveil.Engine;

public enum SceneLoadMode
{
    /// <summary>The loaded scene replaces every scene (objects kept across loads stay).</summary>
    Single,

    /// <summary>The loaded scene joins the scenes already loaded.</summary>
    Additive,
}
