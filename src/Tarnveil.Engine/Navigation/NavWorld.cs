using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>The navigation meshes of one host's loaded scenes; agents and queries use the newest.</summary>
public sealed class NavWorld
{
    private static readonly ConditionalWeakTable<EngineHost, NavWorld> Worlds = new();
    private readonly List<NavMesh> meshes = [];

    /// <summary>The mesh queries use, or null when no scene has one.</summary>
    public NavMesh? Mesh => meshes.Count > 0 ? meshes[^1] : null;

    public static NavWorld Of(EngineHost host) => Worlds.GetValue(host, static _ => new NavWorld());

    /// <summary>The world of the current host (an empty one when there is no host).</summary>
    public static NavWorld Current => EngineHost.Current is { } h ? Of(h) : Empty;

    private static NavWorld Empty { get; } = new();

    public void Add(NavMesh mesh)
    {
        meshes.Remove(mesh);
        meshes.Add(mesh);
    }

    public void Remove(NavMesh mesh) => meshes.Remove(mesh);
}

/// <summary>Puts a scene's navigation mesh (an asset of its bundle) into use while the object is live.</summary>
public sealed class NavMeshInstance : Component
{
    [StoredField]
    private NavMesh? data;

    public NavMesh? Data
    {
        get => data;
        set
        {
            if (IsActiveAndEnabled && data is not null)
            {
                NavWorld.Of(Host).Remove(data);
            }

            data = value;
            if (IsActiveAndEnabled && data is not null)
            {
                NavWorld.Of(Host).Add(data);
            }
        }
    }

    protected override void OnEnable()
    {
        if (data is null)
        {
            Log.Warning($"'{Name}' has no navigation mesh to put into use");
            return;
        }

        NavWorld.Of(Host).Add(data);
    }

    protected override void OnDisable()
    {
        if (data is not null)
        {
            NavWorld.Of(Host).Remove(data);
        }
    }
}

/// <summary>
/// Marks its object's mesh as ground agents walk on: the content packer builds the scene's
/// navigation mesh from these surfaces (cut by the scene's solid box colliders). Nothing at run time.
/// </summary>
public sealed class NavSurface : Component
{
    [StoredField]
    private int area;

    /// <summary>The navigation area of this ground (0 to 31); area masks choose among them.</summary>
    public int Area { get => area; set => area = Math.Clamp(value, 0, NavMesh.AreaCount - 1); }
}
