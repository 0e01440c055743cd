/*
 * Checks physics queries against colliders whose hit point, normal and distance can be worked out
 * by hand. Each test builds scene objects without passing a host, so they rely on the current
 * engine host that the class creates first and disposes last. One theory covers the collider
 * shapes; the other tests cover filtering, line segments with unusable numbers, and rays through a
 * camera pixel. No simulation step runs between placing or changing an object and casting at it.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Physics;

public sealed class CastTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own host and no colliders from another.
    /// </summary>
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Distances run from the ray origin to the surface. The rotated box is met face-on along the
    /// diagonal: 10√2 to its centre less the half size 1, about 13.142. The sphere's top is at 0.5
    /// × 4 = 2, so the largest axis scale sets its radius and the ray from 10 travels 8. The
    /// capsule's height of 4 includes its caps, which also puts its top at 2. The mesh is hit from
    /// both sides, with the normal turned towards the ray.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Shapes => new()
    {
        // shape, ray origin, ray direction, expected distance, expected normal
        { "box", new Vector3(0, 0, -10), Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "rotated box", new Vector3(-10, 0, -10), Vector3.Normalize(new Vector3(1, 0, 1)), (10f * FloatMath.Sqrt(2)) - 1f, Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { "scaled sphere", new Vector3(0, 10, 0), -MathUtil.Up, 8f, MathUtil.Up },
        { "capsule side", new Vector3(-5, 0.5f, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "capsule cap", new Vector3(0, 10, 0), -MathUtil.Up, 8f, MathUtil.Up },
        { "mesh front", new Vector3(0.2f, 5, 0.3f), -MathUtil.Up, 5f, MathUtil.Up },
        { "mesh back", new Vector3(0.2f, -5, 0.3f), MathUtil.Up, 5f, -MathUtil.Up },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_reports_point_normal_and_distance(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var o = new SceneObject(shape);
        switch (shape)
        {
            case "box":
                o.AddComponent<ColliderBox>().Size = new Vector3(2, 2, 2);
                break;
            case "rotated box":
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, FloatMath.PI / 4);
                o.AddComponent<ColliderBox>().Size = new Vector3(2, 2, 2);
                break;
            case "scaled sphere":
                o.Transform.LocalScale = new Vector3(4, 1, 1);
                o.AddComponent<ColliderSphere>().Radius = 0.5f;
                break;
            case "capsule side" or "capsule cap":
                var cap = o.AddComponent<ColliderCapsule>();
                (cap.Radius, cap.Height) = (0.5f, 4f);
                break;
            default:
                o.AddComponent<ColliderMesh>().Mesh = Quad();
                break;
        }

        // The direction is deliberately three units long: the hit distance must still come out in
        // world units, not in multiples of the vector.
        Assert.True(PhysicsQueries.RayCast(origin, direction * 3, out var hit, 100f));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(origin + (direction * distance), hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(normal, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.Same(o, hit.SceneObject);
    }

    [Fact]
    public void Mask_distance_and_trigger_volumes_select_what_a_cast_can_hit()
    {
        var near = Box("near", new Vector3(0, 0, 5), Layers.NameToLayer("actor"));
        var far = Box("far", new Vector3(0, 0, 10), Layers.NameToLayer("terrain"));
        var trigger = Box("trigger", new Vector3(0, 0, 2), 0);
        // The trigger is the closest box on the ray, so every cast below also proves that triggers
        // are skipped by default.
        trigger.GetComponent<Collider>()!.IsTrigger = true;

        Assert.True(PhysicsQueries.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.SceneObject);
        Assert.True(PhysicsQueries.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, 100, Layers.GetMask("terrain")));
        Assert.Same(far, hit.SceneObject);
        // The limit of 4 ends before the near box centred at 5, though it passes the trigger at 2.
        Assert.False(PhysicsQueries.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.False(PhysicsQueries.RayCast(Vector3.Zero, -Vector3.UnitZ, out _));

        // Deactivating or destroying an object must take effect on the very next cast.
        near.SetActive(false);
        Assert.True(PhysicsQueries.RayCast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.SceneObject);
        EngineObject.DestroyImmediate(far);
        Assert.False(PhysicsQueries.RayCast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Line_cast_down_finds_the_terrain_and_bad_numbers_find_nothing()
    {
        var ground = new SceneObject("ground") { Layer = Layers.NameToLayer("terrain") };
        ground.Transform.Position = new Vector3(0, 3, 0);
        // The scale stretches the two-unit quad to cover -20 to 20 on X and Z, so the segment at
        // (4, -6) crosses it at height 3.
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        ground.AddComponent<ColliderMesh>().Mesh = Quad();

        Assert.True(PhysicsQueries.LineCast(new Vector3(4, 200, -6), new Vector3(4, 0, -6), out var hit, Layers.GetMask("terrain")));
        Assert.True(Vector3.Distance(new Vector3(4, 3, -6), hit.Point) < 1e-3f);
        Assert.False(PhysicsQueries.LineCast(new Vector3(4, 200, -6), new Vector3(4, 0, -6), out _, Layers.GetMask("actor")));
        // This segment starts at height 2, already below the ground, and so never crosses it.
        Assert.False(PhysicsQueries.LineCast(new Vector3(4, 2, -6), new Vector3(4, 0, -6), out _));
        // A NaN coordinate, a zero direction and a NaN range must each give a plain miss, not an
        // exception or a false hit.
        Assert.False(PhysicsQueries.LineCast(new Vector3(float.NaN, 200, 0), new Vector3(0, 0, 0), out _));
        Assert.False(PhysicsQueries.RayCast(new Vector3(4, 200, -6), Vector3.Zero, out _));
        Assert.False(PhysicsQueries.RayCast(new Vector3(4, 200, -6), -MathUtil.Up, out _, float.NaN));
    }

    [Fact]
    public void A_screen_point_casts_from_the_camera_through_that_pixel()
    {
        // Screen state is static, so it is reset before the camera's pixel size is used.
        Screen.Reset();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var target = Box("target", Vector3.Zero, 0);
        var aside = Box("aside", new Vector3(6, 0, 0), 0);

        Assert.True(PhysicsQueries.ScreenCast(cam, new Vector2(cam.PixelWidth / 2f, cam.PixelHeight / 2f), out var hit, 1000, -1));
        Assert.Same(target, hit.SceneObject);
        // Projecting the box's centre to the screen and casting back through that pixel checks
        // that the two conversions agree.
        var side = cam.WorldToScreenPoint(new Vector3(6, 0, 0));
        Assert.True(PhysicsQueries.ScreenCast(cam, new Vector2(side.X, side.Y), out hit, 1000, -1));
        Assert.Same(aside, hit.SceneObject);
        // The box is about 15.4 units from the camera, so a range of 5 stops short.
        Assert.False(PhysicsQueries.ScreenCast(cam, new Vector2(side.X, side.Y), out _, 5, -1));
        Assert.False(PhysicsQueries.ScreenCast(null, Vector2.Zero, out _));
    }

    /// <summary>
    /// Two triangles sharing a diagonal in the XZ plane, wound so that the cross product of their
    /// edges points up.
    /// </summary>
    internal static Mesh Quad() => new()
    {
        Vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    private static SceneObject Box(string name, Vector3 at, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<ColliderBox>();
        return o;
    }
}
