/*
 * Checks the points a trail keeps over time and the ribbons that trails and lines send to the
 * device. The first test moves an object by known steps and reads the points straight from the
 * renderer. The second renders through a DeviceScope, finds the recorded mesh by its name and
 * measures distances between vertex pairs. Each pair spans the ribbon's width at one point, so its
 * distance is the width there and its middle is the point itself.
 */
using System.Numerics;
using Tarnveil.Engine.Tests.Rendering;

namespace Tarnveil.Engine.Tests.Effects;

public sealed class TrailAndLineTests
{
    [Fact]
    public void TrailPointsAreDroppedAsTheObjectMovesAndAgeOutAfterTheirLifetime()
    {
        using var host = new EngineHost();
        var go = new SceneObject("Torch");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.3f;
        trail.MinPointDistance = 0.5f;

        // 1 unit a frame for 5 frames of 0.1 s: a point each frame.
        for (var i = 0; i < 5; i++)
        {
            // The position is set before the step, so each frame sees a move of 1, above the 0.5
            // minimum. By the fifth frame the point at x = 1 is 0.3 s old and already gone.
            go.Transform.Position = new Vector3(i, 0, 0);
            host.Step(1, 0.1f);
        }

        // Points live 0.3 s: those of the last three frames are left, oldest first.
        Assert.Equal(3, trail.PointCount);
        Assert.Equal([2f, 3f, 4f], Enumerable.Range(0, 3).Select(i => trail.GetPoint(i).X));

        // Moving less than the distance drops nothing new; once the rest age out, one point stays at the object.
        go.Transform.Position = new Vector3(4.2f, 0, 0);
        // After two frames the points at 2 and 3 have expired, while the one at 4 is 0.2 s old.
        // The third frame removes that one too, and a new point at 4.2 takes its place.
        host.Step(2, 0.1f);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(4f, trail.GetPoint(0).X);
        host.Step(1, 0.1f);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(4.2f, trail.GetPoint(0).X);

        go.Transform.Position = new Vector3(10, 0, 0);
        host.Step(1, 0.1f);
        go.Transform.Position = new Vector3(11, 0, 0);
        host.Step(1, 0.1f);
        // The point at 4.2 is only 0.2 s old here, so it survives beside the two new ones.
        Assert.Equal([4.2f, 10f, 11f], Enumerable.Range(0, 3).Select(i => trail.GetPoint(i).X));
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void TrailsAndLinesDrawFacingTheCameraWithTheirWidthsAndLocalLinesMoveWithTheirObject()
    {
        using var scope = new DeviceScope();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);

        var go = new SceneObject("Torch");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Width = 1f;
        // The curve falls from 1 at the head to 0 at the tail, so the second vertex pair must be
        // narrower than the first.
        trail.WidthCurve = Curve.Line(1f, 0f);
        trail.MinPointDistance = 0.01f;
        go.Transform.Position = new Vector3(-1, 0, 0);
        scope.Host.Step();
        go.Transform.Position = new Vector3(1, 0, 0);
        scope.Host.Step();

        var ribbon = scope.Device.Commands.Last(c => c.Mesh?.Name == "Torch trail");
        var v = ribbon.Mesh!.Vertices;
        // The head at the object is the full width across Y (facing a camera on -Z).
        Assert.Equal(1f, Vector3.Distance(v[0], v[1]), 3);
        // The object stands at x = 1 but the head vertex has x = 0, so the trail's vertices are
        // relative to the head and not world positions.
        Assert.Equal(0f, v[0].X, 3);
        Assert.True(Vector3.Distance(v[2], v[3]) < 1f);

        var lineObject = new SceneObject("Beam");
        var line = lineObject.AddComponent<LineRenderer>();
        line.WorldSpace = false;
        line.StartWidth = 0.5f;
        line.EndWidth = 0.1f;
        line.SetPoints([Vector3.Zero, new Vector3(0, 4, 0)]);
        line.SetPoint(5, Vector3.One); // outside: ignored
        lineObject.Transform.Position = new Vector3(3, 0, 0);
        scope.Host.Step();

        var beam = scope.Device.Commands.Last(c => c.Mesh?.Name == "Beam line");
        // The draw's model matrix brings the vertices into world space. The first pair then
        // centres on the object's x of 3, and the second lies 4 up at the line's end.
        var world = beam.Mesh!.Vertices.Take(4).Select(p => Vector3.Transform(p, beam.Model)).ToArray();
        Assert.Equal(3f, (world[0].X + world[1].X) / 2, 3);
        Assert.Equal(4f, world[2].Y, 3);
        Assert.Equal(0.5f, Vector3.Distance(world[0], world[1]), 3);
        Assert.Equal(0.1f, Vector3.Distance(world[2], world[3]), 3);

        // The same points now count as world positions, so the line starts at x = 0 although its
        // object is still at 3.
        line.WorldSpace = true;
        scope.Host.Step();
        beam = scope.Device.Commands.Last(c => c.Mesh?.Name == "Beam line");
        Assert.Equal(0f, Vector3.Transform((beam.Mesh!.Vertices[0] + beam.Mesh.Vertices[1]) / 2, beam.Model).X, 3);
    }
}
