/*
 * Checks how trigger volumes report overlaps to components on both objects of a pair. A test
 * builds a door with a trigger box and other objects with plain colliders, moves them by writing
 * positions, and advances the host in fixed steps. Handlers record what arrives, as text in
 * TriggerLog or as totals in TriggerCount, and the assertions read those records. Moving an object
 * reports nothing by itself; the next fixed step finds the change.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Engine.Tests.Core;

namespace Tarnveil.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private const float Step = 0.02f;
    /// <summary>
    /// Scene objects are not handed to the host, yet its steps drive them, so it has to exist
    /// before a test builds its scene. xUnit makes a new instance per test, which gives each one
    /// its own host.
    /// </summary>
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Enter_stay_and_exit_arrive_in_fixed_steps_at_both_objects()
    {
        host.Clock.FixedDeltaTime = Step;
        var door = new SceneObject("door");
        door.AddComponent<ColliderBox>().IsTrigger = true;
        var doorLog = door.AddComponent<TriggerLog>();
        var actor = new SceneObject("actor");
        actor.Transform.Position = new Vector3(5, 0, 0);
        actor.AddComponent<ColliderCapsule>();
        var actorLog = actor.AddComponent<TriggerLog>();

        host.Step(1, Step);
        Assert.Empty(doorLog.Events);

        // The first step here gives the enter and the three after it one stay each. After the move
        // to x = 3, the first of two steps gives the exit and the second adds nothing.
        actor.Transform.Position = new Vector3(0.9f, 0, 0);
        host.Step(1, Step);
        host.Step(3, Step);
        actor.Transform.Position = new Vector3(3, 0, 0);
        host.Step(2, Step);

        Assert.Equal(["TriggerEnter actor", "TriggerStay actor", "TriggerStay actor", "TriggerStay actor", "TriggerExit actor"], doorLog.Events);
        Assert.Equal(["TriggerEnter door", "TriggerStay door", "TriggerStay door", "TriggerStay door", "TriggerExit door"], actorLog.Events);

        // One frame of three fixed steps reports three stays.
        actor.Transform.Position = Vector3.Zero;
        // This step brings the actor back in and logs an enter, which is cleared so that only the
        // long frame's stays remain.
        host.Step(1, Step);
        doorLog.Events.Clear();
        host.Step(1, Step * 3);
        Assert.Equal(["TriggerStay actor", "TriggerStay actor", "TriggerStay actor"], doorLog.Events);
    }

    [Fact]
    public void Two_actors_in_one_trigger_are_reported_apart_and_one_leaving_by_switching_off_exits()
    {
        host.Clock.FixedDeltaTime = Step;
        var door = new SceneObject("door");
        var volume = door.AddComponent<ColliderBox>();
        volume.IsTrigger = true;
        // The box spans -2 to 2 in x and z. The sphere "outside" has radius 0.5 at x = 3.2, so it
        // reaches in only to 2.7 and stays clear.
        volume.Size = new Vector3(4, 2, 4);
        var log = door.AddComponent<TriggerLog>();
        var a = Actor("a", new Vector3(-1, 0, 0));
        var b = Actor("b", new Vector3(1, 0, 1));
        var outside = Actor("outside", new Vector3(3.2f, 0, 0));

        host.Step(1, Step);
        // Sorted because the order in which pairs are reported within one step is not part of the
        // check.
        Assert.Equal(["TriggerEnter a", "TriggerEnter b"], log.Events.Order());
        Assert.Equal(2, CollisionWorld.Of(host).TriggerPairCount);

        log.Events.Clear();
        // Switching off moves nothing, so the exit has to come from the collider dropping out of
        // the next step.
        b.SetActive(false);
        host.Step(1, Step);
        Assert.Equal(["TriggerExit b", "TriggerStay a"], log.Events.Order());
        Assert.DoesNotContain(log.Events, e => e.Contains("outside"));
        Assert.NotNull(outside);
    }

    [Fact]
    public void A_rotated_box_trigger_overlaps_by_its_own_shape_not_its_bounds()
    {
        host.Clock.FixedDeltaTime = Step;
        var door = new SceneObject("door");
        // Turned by 45 degrees, the box reaches 1.414 along x and z, and its bounds become a
        // square of that half size.
        door.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, FloatMath.PI / 4);
        var box = door.AddComponent<ColliderBox>();
        (box.IsTrigger, box.Size) = (true, new Vector3(2, 2, 2));
        var log = door.AddComponent<TriggerLog>();
        var corner = new SceneObject("corner");
        // Inside the bounds, but 1.25 * 1.414 = 1.77 from the centre along the box's own axis. The
        // face is at 1 and the radius is 0.1, so they do not touch.
        corner.Transform.Position = new Vector3(1.25f, 0, 1.25f);
        corner.AddComponent<ColliderSphere>().Radius = 0.1f;
        var edge = new SceneObject("edge");
        // Covers x from 1.2 to 1.4, which the turned corner at 1.414 reaches; an unturned box
        // would end at 1 and miss it.
        edge.Transform.Position = new Vector3(1.3f, 0, 0);
        var boxBody = edge.AddComponent<ColliderBox>();
        boxBody.Size = new Vector3(0.2f, 0.2f, 0.2f);

        host.Step(1, Step);

        Assert.Equal(["TriggerEnter edge"], log.Events);
    }

    [Fact]
    public void Actors_walking_in_and_out_of_a_door_again_and_again_cost_no_garbage_once_warm()
    {
        host.Clock.FixedDeltaTime = Step;
        var door = new SceneObject("door");
        door.AddComponent<ColliderBox>().IsTrigger = true;
        var count = door.AddComponent<TriggerCount>();
        var a = Actor("a", new Vector3(5, 0, 0));
        var b = Actor("b", new Vector3(-5, 0, 0));

        // One round gives 10 enters: a comes in at steps 0, 10, 20 and 30, b at 0, 7, 14, 21, 28
        // and 35. Both are outside again at the end, so each round starts from the same state.
        void Round()
        {
            for (var i = 0; i < 40; i++)
            {
                a.Transform.Position = new Vector3(i % 10 < 5 ? 0.2f : 5f, 0, 0);
                b.Transform.Position = new Vector3(i % 7 < 3 ? -0.2f : -5f, 0, 0);
                host.Step(1, Step);
            }
        }

        Round();
        Assert.Equal(0, Garbage.OfSteadyRound(Round));
        // An enter is matched either by an exit or by a pair that is still open. More than 20
        // enters takes at least three rounds, counting the warming one.
        Assert.Equal(count.Enters, count.Exits + CollisionWorld.Of(host).TriggerPairCount);
        Assert.True(count.Enters > 20 && count.Stays > count.Enters, $"{count.Enters} enters, {count.Stays} stays");
    }

    private static SceneObject Actor(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<ColliderSphere>().Radius = 0.5f;
        return o;
    }

    /// <summary>
    /// Counts instead of logging, because building TriggerLog's strings would allocate in the very
    /// round that is measured.
    /// </summary>
    public sealed class TriggerCount : Component
    {
        public int Enters { get; private set; }

        public int Stays { get; private set; }

        public int Exits { get; private set; }

        public void TriggerEnter(Collider other) => Enters++;

        public void TriggerStay(Collider other) => Stays++;

        public void TriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// The handlers override nothing, so their names and signatures are what tie them to the
    /// engine's trigger events.
    /// </summary>
    public sealed class TriggerLog : Component
    {
        public List<string> Events { get; } = [];

        public void TriggerEnter(Collider other) => Events.Add($"TriggerEnter {other.SceneObject.Name}");

        public void TriggerStay(Collider other) => Events.Add($"TriggerStay {other.SceneObject.Name}");

        public void TriggerExit(Collider other) => Events.Add($"TriggerExit {other.SceneObject.Name}");
    }
}
