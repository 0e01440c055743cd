/*
 * Supplies the component and value types that the template and scene tests fill from JSON, with
 * fields that range from numbers and vectors to collections, object references and assets. The
 * test classes register Stats and Marker, after which JSON can name them and set their fields.
 */
using System.Numerics;

namespace Tarnveil.Engine.Tests;

public enum Stance
{
    Idle,
    Run,
    Fly,
}

public struct DropEntry
{
    public string item;
    public int count;
}

public sealed class Waypoint
{
    public Vector3 at;
    public float wait;
}

/// <summary>A component with a field of every kind a template can set.</summary>
public sealed class Stats : Component
{
    public int hp;
    public float speed;
    public string title = string.Empty;
    public bool boss;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Stance stance;
    public int[] levels = [];
    public List<string> names = [];
    public DropEntry drop;
    public List<Waypoint> path = [];
    public long big;
    public SceneObject? body;
    public Transform? head;
    public Stats? other;
    public Component? anyPart;
    public TextAsset? note;
    public NameMap? unsupported;
    public Action? callback;
    /// <summary>
    /// The attribute makes a private field settable from a template; notStored lacks it and is not
    /// written.
    /// </summary>
    [StoredField]
    private int secret;
    private int notStored;

    /// <summary>
    /// Counts OnCreate calls, which lets tests tell an object that has been activated from one that
    /// has not.
    /// </summary>
    public int Created { get; private set; }

    public int Secret { get => secret; set => secret = value; }

    public int NotStored { get => notStored; set => notStored = value; }

    protected override void OnCreate() => Created++;
}

public sealed class NameMap : Dictionary<string, SceneObject>;

public sealed class Marker : Component
{
    public string label = string.Empty;
    public Marker? partner;
    public SceneObject? prefab;
}
