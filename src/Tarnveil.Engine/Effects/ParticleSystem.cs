using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the shape radius, spreading up to the shape angle around the object's forward axis.</summary>
    Cone,

    /// <summary>From inside a ball of the shape radius, outwards.</summary>
    Sphere,

    /// <summary>From inside a box of the box size, along the object's forward axis.</summary>
    Box,
}

/// <summary>A number of particles let out at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>
/// Lets out particles that fly, fall and fade, drawn as camera-facing quads in one batch with its
/// material (additive or alpha blended). A cycle lasts <see cref="Duration"/> seconds and repeats when
/// looping; particles come at <see cref="EmissionRate"/> a second plus the bursts. Simulated in the
/// frame loop from a seeded random sequence, so the same seed and the same frames give the same
/// particles. Particles live in world space: moving the system leaves the live ones where they are.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float Gravity = 9.81f;

    [StoredField]
    private float duration = 2f;
    [StoredField]
    private bool looping = true;
    [StoredField]
    private bool playOnAwake = true;
    [StoredField]
    private float startLifetime = 1.5f;
    [StoredField]
    private float startSpeed = 2f;
    [StoredField]
    private float startSize = 0.3f;
    [StoredField]
    private Color startColor = Color.White;
    [StoredField]
    private float gravity;
    [StoredField]
    private int maxParticles = 200;
    [StoredField]
    private float emissionRate = 10f;
    [StoredField]
    private ParticleBurst[] bursts = [];
    [StoredField]
    private ParticleShape shape = ParticleShape.Cone;
    [StoredField]
    private float shapeAngle = 20f;
    [StoredField]
    private float shapeRadius = 0.2f;
    [StoredField]
    private Vector3 boxSize = Vector3.One;
    [StoredField]
    private ColorGradient? colorOverLifetime;
    [StoredField]
    private Curve? sizeOverLifetime;
    [StoredField]
    private uint seed = 1;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool emitting;
    private float time;
    private float pending;
    private int nextBurst;
    private EffectRandom random;
    private bool reportedBad;
    private Mesh? batch;
    private Vector3[] corners = [];
    private Color[] tints = [];

    public ParticleSystem()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get => duration; set => duration = value; }

    public bool Looping { get => looping; set => looping = value; }

    /// <summary>Whether it starts playing when it comes to life.</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public float StartLifetime { get => startLifetime; set => startLifetime = value; }

    public float StartSpeed { get => startSpeed; set => startSpeed = value; }

    public float StartSize { get => startSize; set => startSize = value; }

    public Color StartColor { get => startColor; set => startColor = value; }

    /// <summary>Times the earth's pull (1 falls like a stone, 0 floats).</summary>
    public float GravityScale { get => gravity; set => gravity = value; }

    public int MaxParticles { get => maxParticles; set => maxParticles = value; }

    /// <summary>Particles a second while emitting.</summary>
    public float EmissionRate { get => emissionRate; set => emissionRate = value; }

    public ParticleBurst[] Bursts { get => bursts; set => bursts = value ?? []; }

    public ParticleShape Shape { get => shape; set => shape = value; }

    /// <summary>Spread of a cone, degrees from its axis.</summary>
    public float ShapeAngle { get => shapeAngle; set => shapeAngle = value; }

    public float ShapeRadius { get => shapeRadius; set => shapeRadius = value; }

    public Vector3 BoxSize { get => boxSize; set => boxSize = value; }

    /// <summary>Multiplies the start colour over each particle's life (0..1); none keeps it.</summary>
    public ColorGradient? ColorOverLifetime { get => colorOverLifetime; set => colorOverLifetime = value; }

    /// <summary>Multiplies the start size over each particle's life (0..1); none keeps it.</summary>
    public Curve? SizeOverLifetime { get => sizeOverLifetime; set => sizeOverLifetime = value; }

    /// <summary>Starts the random sequence of each play.</summary>
    public uint Seed { get => seed; set => seed = value; }

    public int ParticleCount => count;

    /// <summary>Emitting, or particles still alive after a stop.</summary>
    public bool IsPlaying => playing && (emitting || count > 0);

    public bool IsEmitting => playing && emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>Starts a new cycle (from the seed) unless it is emitting already; with children, theirs too.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p => p.PlayOne());
    }

    /// <summary>Stops letting out particles; the live ones fly on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, clear ? static p => p.StopOne(true) : static p => p.StopOne(false));
    }

    /// <summary>Removes every live particle (emission goes on if it was on).</summary>
    public void Clear(bool withChildren = true)
    {
        ForEach(withChildren, static p => p.count = 0);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (the frame loop calls this every frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (!playing || deltaTime <= 0f)
        {
            return;
        }

        if (emitting)
        {
            Emit(deltaTime);
        }

        var fall = new Vector3(0, -Gravity * gravity * deltaTime, 0);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }

            p.Velocity += fall;
            p.Position += p.Velocity * deltaTime;
        }

        if (!emitting && count == 0)
        {
            playing = false;
        }
    }

    /// <summary>Positions of the live particles (for tests and tools).</summary>
    public int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, count);
        for (var i = 0; i < n; i++)
        {
            into[i] = particles[i].Position;
        }

        return n;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake && !playing)
        {
            PlayOne();
        }
    }

    protected override void OnUpdate() => Simulate(Clock.DeltaTime);

    protected override void OnDestroy()
    {
        batch?.Release();
        batch = null;
    }

    protected internal override void CollectDraws(List<DrawItem> items)
    {
        var camera = RenderPipeline.CollectingFor;
        if (count == 0 || camera is null)
        {
            return;
        }

        var material = SharedMaterial ?? DefaultMaterial;
        var origin = Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var mesh = Batch(count);
        var quads = corners.Length / 4;
        for (var i = 0; i < quads; i++)
        {
            var v = i * 4;
            if (i >= count)
            {
                corners[v] = corners[v + 1] = corners[v + 2] = corners[v + 3] = Vector3.Zero;
                continue;
            }

            ref var p = ref particles[i];
            var life = p.Age / p.Life;
            var half = p.Size * (sizeOverLifetime?.Evaluate(life) ?? 1f) * 0.5f;
            var tint = colorOverLifetime is { } g ? Multiply(p.Color, g.Evaluate(life)) : p.Color;
            var c = p.Position - origin;
            var r = right * half;
            var u = up * half;
            corners[v] = c - r - u;
            corners[v + 1] = c + r - u;
            corners[v + 2] = c + r + u;
            corners[v + 3] = c - r + u;
            tints[v] = tints[v + 1] = tints[v + 2] = tints[v + 3] = tint;
        }

        mesh.Vertices = corners;
        mesh.Colors = tints;
        items.Add(new DrawItem(mesh, 0, material, Matrix4x4.CreateTranslation(origin), SortingOrder, this));
    }

    private static Material? defaultMaterial;

    private static Material DefaultMaterial => defaultMaterial ??= new Material(Shader.Find(BuiltinShaders.ParticleAdditive), "Default-Particle")
    {
        Blend = MaterialBlend.Additive,
        RenderQueue = 3000,
    };

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren)
        {
            return;
        }

        foreach (var child in Transform.Children)
        {
            Visit(child, action);
        }
    }

    private static void Visit(Transform t, Action<ParticleSystem> action)
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (c is ParticleSystem p && !p.IsDestroyed)
            {
                action(p);
            }
        }

        foreach (var child in t.Children)
        {
            Visit(child, action);
        }
    }

    private void PlayOne()
    {
        if (playing && emitting)
        {
            return;
        }

        playing = true;
        emitting = Valid();
        time = 0f;
        pending = 0f;
        nextBurst = 0;
        random = new EffectRandom(seed);
        if (!emitting && count == 0)
        {
            playing = false;
        }
    }

    private void StopOne(bool clear)
    {
        emitting = false;
        if (clear)
        {
            count = 0;
        }

        if (count == 0)
        {
            playing = false;
        }
    }

    /// <summary>Zero or negative sizes of a cycle, a lifetime or the particle limit mean no emission, said once.</summary>
    private bool Valid()
    {
        string? problem = duration <= 0 || float.IsNaN(duration) ? $"duration {duration}"
            : startLifetime <= 0 || float.IsNaN(startLifetime) ? $"start lifetime {startLifetime}"
            : maxParticles <= 0 ? $"max particles {maxParticles}"
            : emissionRate < 0 || float.IsNaN(emissionRate) ? $"emission rate {emissionRate}"
            : null;
        if (problem is null)
        {
            return true;
        }

        if (!reportedBad)
        {
            reportedBad = true;
            Log.Warning($"Particle system '{Name}': {problem} is not a positive value; it lets out no particles");
        }

        return false;
    }

    private void Emit(float dt)
    {
        var end = time + dt;
        while (true)
        {
            var cycleEnd = Math.Min(end, duration);
            EmitBursts(cycleEnd);
            pending += emissionRate * (cycleEnd - time);
            // A hair of slack so steps that add up to a whole particle give it despite rounding.
            var n = (int)(pending + 1e-4f);
            pending = Math.Max(0f, pending - n);
            for (var i = 0; i < n; i++)
            {
                Spawn();
            }

            if (end < duration)
            {
                time = end;
                return;
            }

            if (!looping)
            {
                time = duration;
                emitting = false;
                return;
            }

            // Into the next cycle with what is left of the step.
            end -= duration;
            time = 0f;
            nextBurst = 0;
            if (end <= 0f)
            {
                return;
            }
        }
    }

    private void EmitBursts(float until)
    {
        var list = bursts;
        while (nextBurst < list.Length && list[nextBurst].Time <= until)
        {
            for (var i = 0; i < list[nextBurst].Count; i++)
            {
                Spawn();
            }

            nextBurst++;
        }
    }

    private void Spawn()
    {
        if (count >= maxParticles)
        {
            return;
        }

        if (particles.Length < maxParticles)
        {
            Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
        }

        Vector3 local;
        Vector3 direction;
        switch (shape)
        {
            case ParticleShape.Sphere:
                direction = random.OnSphere();
                local = direction * (shapeRadius * FloatMath.Cbrt(random.Next()));
                break;
            case ParticleShape.Box:
                local = new Vector3(random.Range(-0.5f, 0.5f) * boxSize.X, random.Range(-0.5f, 0.5f) * boxSize.Y, random.Range(-0.5f, 0.5f) * boxSize.Z);
                direction = Vector3.UnitZ;
                break;
            default:
                var a = random.Range(0f, FloatMath.PI * 2);
                var d = FloatMath.Sqrt(random.Next());
                var spread = Math.Clamp(shapeAngle, 0f, 90f) * FloatMath.PI / 180f * d;
                local = new Vector3(FloatMath.Cos(a), FloatMath.Sin(a), 0) * (shapeRadius * d);
                direction = new Vector3(FloatMath.Cos(a) * FloatMath.Sin(spread), FloatMath.Sin(a) * FloatMath.Sin(spread), FloatMath.Cos(spread));
                break;
        }

        var toWorld = Transform.LocalToWorld;
        particles[count++] = new Particle
        {
            Position = Vector3.Transform(local, toWorld),
            Velocity = Vector3.TransformNormal(direction, toWorld) * startSpeed,
            Life = startLifetime,
            Size = startSize,
            Color = startColor,
        };
    }

    /// <summary>The batch mesh with room for at least <paramref name="needed"/> quads (grown in steps, never shrunk).</summary>
    private Mesh Batch(int needed)
    {
        var quads = corners.Length / 4;
        if (batch is not null && quads >= needed)
        {
            return batch;
        }

        quads = Math.Max(16, quads);
        while (quads < needed)
        {
            quads *= 2;
        }

        corners = new Vector3[quads * 4];
        tints = new Color[quads * 4];
        var uv = new Vector2[quads * 4];
        var normals = new Vector3[quads * 4];
        var indices = new int[quads * 6];
        for (var i = 0; i < quads; i++)
        {
            var v = i * 4;
            uv[v] = new Vector2(0, 1);
            uv[v + 1] = new Vector2(1, 1);
            uv[v + 2] = new Vector2(1, 0);
            uv[v + 3] = new Vector2(0, 0);
            normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = -Vector3.UnitZ;
            indices[(i * 6) + 0] = v;
            indices[(i * 6) + 1] = v + 2;
            indices[(i * 6) + 2] = v + 1;
            indices[(i * 6) + 3] = v;
            indices[(i * 6) + 4] = v + 3;
            indices[(i * 6) + 5] = v + 2;
        }

        batch ??= new Mesh($"{Name} particles");
        batch.Vertices = corners;
        batch.Colors = tints;
        batch.Uv = uv;
        batch.Normals = normals;
        batch.SetTriangles(indices, 0);
        return batch;
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Color Color;
    }
}
