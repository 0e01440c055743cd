/*
 * Boots the demo, has the player walk out through the town gate by script and checks that the door
 * trigger counted one pass and logged it. Each wait must end before the next step, because the
 * walk needs the town scene with its gate in place.
 */
namespace Tarnveil.Client.Tests.Demo;

/// <summary>The town gate's door trigger reports the player walking through it to the scripts.</summary>
public sealed class DemoGateTests : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly DemoRig rig;

    public DemoGateTests(DemoContentFixture content) => rig = new DemoRig(content);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Walking_out_through_the_gate_is_reported_once_by_its_door_trigger()
    {
        rig.Boot();
        rig.RunUntilInWorld();
        rig.RunUntil(() => Equals(rig.Module("Logic.DemoScene", "current"), "town") && Engine.SceneObject.Find("TownGate")?.GetComponent<DoorCtrl>() is not null, "the town's gate");
        // Read before the walk, so the wait below ends on a new stop.
        var stops = Convert.ToInt32(rig.Module("Logic.DemoActors", "stops"));

        Assert.Equal([true], rig.Scripts!.DoString("return require('Logic.DemoActors').WalkTo(0, -14)"));
        rig.RunUntil(() => Convert.ToInt32(rig.Module("Logic.DemoActors", "stops")) > stops, "the walk out of the gate");
        // Ten more frames leave time for a wrong second report to raise the count.
        rig.Host.Step(10, DemoRig.FrameTime);

        Assert.Equal(1, Convert.ToInt32(rig.Module("Logic.DemoGate", "passes")));
        Assert.True(rig.Log.Contains(Engine.LogLevel.Info, "[door] " + rig.Global("Network.PlayerName") + " walks through the town gate"));
        Assert.Empty(rig.Log.Errors);
    }
}
