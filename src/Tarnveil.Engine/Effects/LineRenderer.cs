using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// A ribbon through points set from code, in world space or in the object's own space, facing the
/// viewer; width and colour run from <see cref="StartWidth"/>/<see cref="StartColor"/> at the first
/// point to the end values at the last.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [StoredField]
    private Vector3[] positions = [];
    [StoredField]
    private bool worldSpace = true;
    [StoredField]
    private float startWidth = 0.1f;
    [StoredField]
    private float endWidth = 0.1f;
    [StoredField]
    private Color startColor = Color.White;
    [StoredField]
    private Color endColor = Color.White;

    private Vector3[] scratch = [];
    private Ribbon? ribbon;

    public LineRenderer()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    /// <summary>Number of points; growing keeps the old ones and adds points at the origin.</summary>
    public int PointCount
    {
        get => positions.Length;
        set => Array.Resize(ref positions, Math.Max(0, value));
    }

    /// <summary>Whether points are world positions (true) or in the object's space, moving with it.</summary>
    public bool WorldSpace { get => worldSpace; set => worldSpace = value; }

    public float StartWidth { get => startWidth; set => startWidth = value; }

    public float EndWidth { get => endWidth; set => endWidth = value; }

    /// <summary>Sets both ends' width.</summary>
    public float Width
    {
        get => startWidth;
        set => startWidth = endWidth = value;
    }

    public Color StartColor { get => startColor; set => startColor = value; }

    public Color EndColor { get => endColor; set => endColor = value; }

    /// <summary>Sets one point; an index outside the line is ignored with a warning.</summary>
    public void SetPoint(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Length)
        {
            Log.Warning($"Line '{Name}': point {index} is outside its {positions.Length} points");
            return;
        }

        positions[index] = position;
    }

    public Vector3 GetPoint(int index) => (uint)index < (uint)positions.Length ? positions[index] : default;

    /// <summary>Replaces every point (the count follows).</summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        if (positions.Length != points.Length)
        {
            positions = new Vector3[points.Length];
        }

        points.CopyTo(positions);
    }

    protected override void OnDestroy()
    {
        ribbon?.Release();
        ribbon = null;
    }

    protected internal override void CollectDraws(List<DrawItem> items)
    {
        var camera = RenderPipeline.CollectingFor;
        var n = positions.Length;
        if (camera is null || n < 2)
        {
            return;
        }

        if (scratch.Length < n)
        {
            scratch = new Vector3[n];
        }

        var origin = Transform.Position;
        var toWorld = Transform.LocalToWorld;
        for (var i = 0; i < n; i++)
        {
            scratch[i] = (worldSpace ? positions[i] : Vector3.Transform(positions[i], toWorld)) - origin;
        }

        ribbon ??= new Ribbon($"{Name} line");
        var mesh = ribbon.Build(scratch.AsSpan(0, n), origin, camera.Transform.Position, this, static (l, i) => l.Lerp(i, l.startWidth, l.endWidth), static (l, i) => l.ColorAt(i));
        if (mesh is not null)
        {
            items.Add(new DrawItem(mesh, 0, SharedMaterial ?? Ribbon.DefaultMaterial, Matrix4x4.CreateTranslation(origin), SortingOrder, this));
        }
    }

    private float Fraction(int i) => positions.Length > 1 ? i / (float)(positions.Length - 1) : 0f;

    private float Lerp(int i, float a, float b) => a + ((b - a) * Fraction(i));

    private Color ColorAt(int i)
    {
        var t = Fraction(i);
        return new Color(
            startColor.R + ((endColor.R - startColor.R) * t),
            startColor.G + ((endColor.G - startColor.G) * t),
            startColor.B + ((endColor.B - startColor.B) * t),
            startColor.A + ((endColor.A - startColor.A) * t));
    }
}
