using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// A ribbon left behind a moving object: a point is dropped whenever the object has moved
/// <see cref="MinPointDistance"/> from the last one, and each point lives <see cref="Lifetime"/>
/// seconds. Width (<see cref="Width"/> times <see cref="WidthCurve"/>) and colour
/// (<see cref="Gradient"/>) run from the head (0) to the tail (1).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [StoredField]
    private float lifetime = 0.5f;
    [StoredField]
    private float width = 0.2f;
    [StoredField]
    private Curve? widthCurve;
    [StoredField]
    private ColorGradient? gradient;
    [StoredField]
    private float minPointDistance = 0.1f;
    [StoredField]
    private bool emitting = true;

    private Vector3[] points = new Vector3[16];
    private float[] born = new float[16];
    private int start;
    private int count;
    private float now;
    private Vector3[] scratch = [];
    private Ribbon? ribbon;
    private int headAge;

    public TrailRenderer()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    /// <summary>Seconds a point stays.</summary>
    public float Lifetime { get => lifetime; set => lifetime = value; }

    public float Width { get => width; set => width = value; }

    public Curve? WidthCurve { get => widthCurve; set => widthCurve = value; }

    public ColorGradient? Gradient { get => gradient; set => gradient = value; }

    public float MinPointDistance { get => minPointDistance; set => minPointDistance = value; }

    /// <summary>Whether new points are dropped (the old ones age out either way).</summary>
    public bool Emitting { get => emitting; set => emitting = value; }

    /// <summary>Points alive, the head (the object) not counted.</summary>
    public int PointCount => count;

    /// <summary>Point i, 0 the oldest.</summary>
    public Vector3 GetPoint(int index) => points[(start + index) % points.Length];

    /// <summary>Drops every point: the trail starts again from where the object is.</summary>
    public void Clear()
    {
        count = 0;
        start = 0;
    }

    /// <summary>Ages the points and drops a new one if the object moved (the frame loop calls this after updates).</summary>
    public void Advance(float deltaTime)
    {
        now += Math.Max(0f, deltaTime);
        while (count > 0 && now - born[start] >= lifetime)
        {
            start = (start + 1) % points.Length;
            count--;
        }

        if (!emitting || lifetime <= 0)
        {
            return;
        }

        var head = Transform.Position;
        if (count > 0 && Vector3.Distance(GetPoint(count - 1), head) < Math.Max(1e-4f, minPointDistance))
        {
            return;
        }

        if (count == points.Length)
        {
            Grow();
        }

        var at = (start + count) % points.Length;
        points[at] = head;
        born[at] = now;
        count++;
    }

    protected override void OnLateUpdate() => Advance(Clock.DeltaTime);

    protected override void OnDestroy()
    {
        ribbon?.Release();
        ribbon = null;
    }

    protected internal override void CollectDraws(List<DrawItem> items)
    {
        var camera = RenderPipeline.CollectingFor;
        if (camera is null || count == 0)
        {
            return;
        }

        // Head first: the object itself, then the points from newest to oldest.
        var n = count + 1;
        if (scratch.Length < n)
        {
            scratch = new Vector3[Math.Max(n, scratch.Length * 2)];
        }

        var origin = Transform.Position;
        scratch[0] = Vector3.Zero;
        headAge = 0;
        var used = 1;
        for (var i = 0; i < count; i++)
        {
            var p = GetPoint(count - 1 - i) - origin;
            if (used == 1 && p.LengthSquared() < 1e-8f)
            {
                // The newest point is where the head is: it would give the ribbon no direction.
                headAge = 1;
                continue;
            }

            scratch[used++] = p;
        }

        ribbon ??= new Ribbon($"{Name} trail");
        var mesh = ribbon.Build(scratch.AsSpan(0, used), origin, camera.Transform.Position, this, static (t, i) => t.WidthAt(i), static (t, i) => t.ColorAt(i));
        if (mesh is not null)
        {
            items.Add(new DrawItem(mesh, 0, SharedMaterial ?? Ribbon.DefaultMaterial, Matrix4x4.CreateTranslation(origin), SortingOrder, this));
        }
    }

    /// <summary>0 at the head, 1 at a point about to age out.</summary>
    private float AgeAt(int ribbonIndex) =>
        ribbonIndex == 0 || lifetime <= 0 ? 0f : Math.Clamp((now - born[(start + count - ribbonIndex - headAge) % points.Length]) / lifetime, 0f, 1f);

    private float WidthAt(int i) => width * (widthCurve?.Evaluate(AgeAt(i)) ?? 1f);

    private Color ColorAt(int i) => gradient?.Evaluate(AgeAt(i)) ?? Color.White;

    private void Grow()
    {
        var p = new Vector3[points.Length * 2];
        var b = new float[points.Length * 2];
        for (var i = 0; i < count; i++)
        {
            p[i] = points[(start + i) % points.Length];
            b[i] = born[(start + i) % born.Length];
        }

        points = p;
        born = b;
        start = 0;
    }
}
