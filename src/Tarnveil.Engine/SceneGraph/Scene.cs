namespace Tarnveil.Engine;

/// <summary>A set of root objects loaded together; unloading it destroys them.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(EngineHost host, string name)
    {
        Host = host;
        Name = name;
    }

    public string Name { get; }

    public EngineHost Host { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Build index or registry handle assigned by whoever loaded the scene; -1 when none.</summary>
    public int Handle { get; set; } = -1;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Fog, ambient light and baked lightmaps of this scene (the active scene's apply when drawing).</summary>
    public RenderSettings RenderSettings { get; } = new();

    public int RootCount => roots.Count;

    internal List<SceneObject> RootList => roots;

    public override string ToString() => Name;
}
