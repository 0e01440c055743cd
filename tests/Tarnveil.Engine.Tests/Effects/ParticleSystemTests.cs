/*
 * Runs particle systems inside an engine host and checks how many particles live, when playing
 * ends, what invalid settings do and how particles are drawn. Time moves only through Step, so
 * every expected count follows from the frame length and the settings. System builds a configured
 * system and Counts samples it frame by frame. The drawing test uses a DeviceScope instead, whose
 * recorded commands show the mesh and material sent to the device.
 */
using System.Numerics;
using Tarnveil.Engine.Tests.Rendering;

namespace Tarnveil.Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object is inactive while the component is added and set up, so the system first becomes
    /// active with its final settings. Otherwise it could start on defaults, and a burst at time 0
    /// could be missed.
    /// </summary>
    private static ParticleSystem System(string name = "Fx", Action<ParticleSystem>? setup = null)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Reads the count after each single step. The step advances the whole host, so other systems
    /// in the scene age by the same frames.
    /// </summary>
    private List<int> Counts(ParticleSystem ps, int frames, float dt)
    {
        var counts = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            host.Step(1, dt);
            counts.Add(ps.ParticleCount);
        }

        return counts;
    }

    [Fact]
    public void ARateAndABurstGiveTheExpectedCountsOverTimeAndTheSameSeedTheSameParticles()
    {
        // 10 a second for a 1 s cycle, lifetime 0.5 s, and a burst of 5 at 0.5 s into each cycle.
        void Setup(ParticleSystem p)
        {
            p.Duration = 1f;
            p.EmissionRate = 10f;
            // 0.55 s falls between two 0.1 s steps, so a particle is counted in five frames and
            // rounding in the summed time can't shift the frame in which it dies.
            p.StartLifetime = 0.55f;
            p.Bursts = [new ParticleBurst(0.5f, 5)];
            p.Seed = 7;
        }

        var a = System("A", Setup);
        var b = System("B", Setup);
        // These 20 frames advance b as well, which is why b can be compared with a below without
        // being stepped itself.
        var counts = Counts(a, 20, 0.1f);
        // Each 0.1 s lets out one; each lives 0.55 s, so up to 5 at once; the burst adds 5 for 0.55 s.
        Assert.Equal([1, 2, 3, 4, 10, 10, 10, 10, 10, 5, 5, 5, 5, 5, 10, 10, 10, 10, 10, 5], counts);

        var pa = new Vector3[a.MaxParticles];
        var pb = new Vector3[b.MaxParticles];
        Assert.Equal(a.GetPositions(pa), b.GetPositions(pb));
        Assert.Equal(pa, pb);

        // Another seed scatters differently.
        var c = System("C", p => { Setup(p); p.Seed = 8; });
        // pa was copied before these frames, so it still shows a after 20 frames, the same age
        // that c reaches here.
        host.Step(20, 0.1f);
        var pc = new Vector3[c.MaxParticles];
        c.GetPositions(pc);
        Assert.NotEqual(pa, pc);
    }

    [Fact]
    public void AOneShotCycleEndsByItselfAndTheLimitCapsTheCount()
    {
        var ps = System(setup: p =>
        {
            p.Looping = false;
            p.Duration = 0.3f;
            p.EmissionRate = 0f;
            p.StartLifetime = 1f;
            p.MaxParticles = 8;
            // The burst asks for 20 while MaxParticles is 8, so 8 are let out and the rest are
            // dropped.
            p.Bursts = [new ParticleBurst(0f, 20)];
        });

        host.Step(1, 0.1f);
        Assert.Equal(8, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // At 0.6 s the 0.3 s cycle is over but the particles live for 1 s: emitting has ended,
        // while playing lasts as long as particles do.
        host.Step(5, 0.1f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // At 1.1 s the last particles have passed their 1 s lifetime, and the system stops by
        // itself.
        host.Step(5, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void StopAndClearReachTheChildSystemsOnlyWhenAsked()
    {
        var parent = System("Parent", p => p.EmissionRate = 20);
        var child = System("Child", p => p.EmissionRate = 20);
        child.Transform.SetParent(parent.Transform, false);
        host.Step(10, 0.05f);
        Assert.True(child.ParticleCount > 0);

        // Without clear, stopping only ends emission. Living particles age out on their own, so
        // the count may stay or fall but not rise, and the parent still counts as playing.
        parent.Stop(withChildren: false);
        var left = parent.ParticleCount;
        host.Step(1, 0.05f);
        Assert.False(parent.IsEmitting);
        Assert.True(parent.IsPlaying);
        Assert.True(parent.ParticleCount <= left);
        Assert.True(child.IsEmitting);

        parent.Stop(withChildren: true, clear: true);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsPlaying);
        Assert.False(child.IsPlaying);

        // Play without arguments reaches the child too: it was stopped and emptied above, yet has
        // particles again two frames later.
        parent.Play();
        host.Step(2, 0.1f);
        Assert.True(child.ParticleCount > 0);
        // Clear removes the particles but leaves emission running, unlike Stop.
        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(child.ParticleCount > 0);
        Assert.True(parent.IsEmitting);
    }

    [Theory]
    [InlineData("duration", 0f)]
    [InlineData("lifetime", -1f)]
    [InlineData("max", 0f)]
    [InlineData("rate", -5f)]
    public void ZeroOrNegativeSizesLetOutNothingWithOneLogLine(string what, float value)
    {
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        Log.AddListener(Listen);
        try
        {
            var ps = System("Broken", p =>
            {
                // With valid settings this burst would give three particles at once, so a count of
                // 0 shows that the bad value holds back bursts too, even when only the rate is
                // negative.
                p.Bursts = [new ParticleBurst(0, 3)];
                switch (what)
                {
                    case "duration": p.Duration = value; break;
                    case "lifetime": p.StartLifetime = value; break;
                    case "max": p.MaxParticles = (int)value; break;
                    default: p.EmissionRate = value; break;
                }
            });
            host.Step(5, 0.1f);
            // A second Play on the same bad settings must not log again; the single line expected
            // below covers both attempts.
            ps.Play();
            host.Step(5, 0.1f);
            Assert.Equal(0, ps.ParticleCount);
            Assert.False(ps.IsPlaying);
        }
        finally
        {
            // Log is static, so a listener left behind would go on collecting lines from later
            // tests.
            Log.RemoveListener(Listen);
        }

        Assert.Single(lines, l => l.Contains("'Broken'"));
    }

    [Fact]
    public void LiveParticlesAreDrawnAsOneBatchOfCameraFacingQuadsWithAnAdditiveMaterial()
    {
        using var scope = new DeviceScope();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var go = new SceneObject("Sparks");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0;
        // No speed and no radius keep the particles at the origin, so the quad's extent depends on
        // StartSize alone.
        ps.StartSpeed = 0;
        ps.StartSize = 2;
        ps.ShapeRadius = 0;
        ps.Bursts = [new ParticleBurst(0, 3)];
        go.SetActive(true);

        scope.Host.Step();
        var draws = scope.Device.Commands.Where(c => c.Mesh?.Name == "Sparks particles").ToArray();
        // Three live particles must arrive as one draw call, found by the mesh name made from the
        // object's name.
        var draw = Assert.Single(draws);
        // The test assigns no material, so the additive blend is what the system uses by itself.
        Assert.Equal(MaterialBlend.Additive, draw.Material!.Blend);
        var quad = draw.Mesh!.Vertices.Take(4).ToArray();
        // Facing a camera that looks along +Z: the quad spans X and Y, 2 wide.
        Assert.All(quad, v => Assert.Equal(0f, v.Z, 4));
        Assert.Equal(2f, quad.Max(v => v.X) - quad.Min(v => v.X), 4);
        Assert.Equal(2f, quad.Max(v => v.Y) - quad.Min(v => v.Y), 4);
    }
}
