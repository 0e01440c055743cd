/*
 * Checks which renderers a camera draws and in what order, by running the engine on a recording
 * device and reading its command list. A test builds a scene inside a DeviceScope, calls Host.Step
 * to render a frame, and compares Drawn, the material names of the mesh commands outside the
 * shadow pass, with what it expects. Cube gives object and material the same name, which makes
 * that comparison possible. The list describes the latest frame, so asserts belong right after the
 * step they are about. The nested components fail or change the scene in the middle of a frame.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Rendering;

public class CullingAndOrderTests
{
    // Camera at the origin looking along +Z, 60° high, 16:9, near 0.3, far 1000.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyWhatLiesWhollyOutsideTheViewIsSkipped(bool orthographic)
    {
        using var scope = new DeviceScope();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        (string Name, Vector3 At, Vector3 Scale, float Turn, bool Shown)[] cases =
        [
            ("Ahead", new(0, 0, 10), Vector3.One, 0, true),
            ("Behind", new(0, 0, -10), Vector3.One, 0, false),
            ("PastTheFarPlane", new(0, 0, 1200), Vector3.One, 0, false),
            ("OffToTheSide", new(100, 0, 10), Vector3.One, 0, false),
            ("WideWithItsCentreOffScreen", new(60, 0, 10), new(150, 1, 1), 0, true),
            ("TallWithItsCentreAbove", new(0, 40, 10), new(1, 100, 1), 0, true),
            ("StraddlingTheNearPlane", new(0, 0, -0.5f), new(2, 2, 2), 0, true),
            ("FarButLong", new(0, 0, 1400), new(1, 1, 1000), 0, true),
            ("LongAndTurnedAround", new(0, 0, 1400), new(1, 1, 1000), 180, true),
            ("LongAndTurnedAside", new(0, 0, 1400), new(1, 1, 1000), 90, false),
        ];
        // At distance 10 the perspective view reaches about 5.8 up and 10.3 sideways. A unit cube
        // scaled to 150 around x = 60 spans -15 to 135 and crosses it, though its centre is
        // outside. Scaled to 1000 along z around 1400, it spans 900 to 1900 and dips under the far
        // plane at 1000; a quarter turn lays that length along x, leaving z near 1400.
        foreach (var c in cases)
        {
            var o = Cube(c.Name);
            o.Transform.Position = c.At;
            o.Transform.LocalScale = c.Scale;
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, c.Turn * FloatMath.PI / 180);
        }

        scope.Host.Step();

        var drawn = Drawn(scope);
        // Both sides are sorted by name, since this test is about what is drawn and not about draw
        // order.
        Assert.Equal(cases.Where(c => c.Shown).Select(c => c.Name).Order(), drawn.Order());
    }

    /// <summary>
    /// Covers three ways a world box can go stale without the renderer's own transform being
    /// touched: a parent moves, the mesh gets new vertices, or the shader has its own vertex stage,
    /// so that the mesh's box says nothing reliable.
    /// </summary>
    [Fact]
    public void BoxesFollowParentsMeshesAndShadersThatMoveVertices()
    {
        using var scope = new DeviceScope();
        new SceneObject("Cam").AddComponent<Camera>();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 0, -50);
        var child = Cube("Child");
        // With false the child keeps its local position of zero and lands on the parent at z =
        // -50, behind the camera; keeping its world position would have left it at the origin,
        // across the near plane.
        child.Transform.SetParent(parent.Transform, false);
        var reshaped = Cube("Reshaped");
        var mesh = new Mesh("Small") { Vertices = [new(0, 0, -30), new(1, 0, -30), new(0, 1, -30)] };
        mesh.SetTriangles([0, 1, 2], 0);
        reshaped.GetComponent<MeshFilter>()!.Mesh = mesh;
        var waving = Cube("Waving", Shader.Parse("Test/Waving", "#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nvoid main() { }\n"));
        waving.Transform.Position = new Vector3(0, 0, -20);

        scope.Host.Step();
        // Behind the camera, but its own vertex stage may put it anywhere.
        Assert.Equal(["Waving"], Drawn(scope));

        parent.Transform.Position = new Vector3(0, 0, 10);
        // Assigns new vertices to the same Mesh object, so the renderer has to notice a change in
        // content rather than a new reference.
        mesh.Vertices = [new(0, 0, 30), new(1, 0, 30), new(0, 1, 30)];
        scope.Host.Step();
        Assert.Equal(["Child", "Reshaped", "Waving"], Drawn(scope).Order());

        parent.Transform.LocalScale = new Vector3(1, 1, 0.01f);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathUtil.Up, FloatMath.PI);
        // The parent's scale turns 2000 into 20, its half turn into -20, and its position adds 10,
        // so the child ends at z = -10, behind the camera. Without the turn it would be at 30, in
        // view.
        child.Transform.LocalPosition = new Vector3(0, 0, 2000);
        scope.Host.Step();
        Assert.DoesNotContain("Child", Drawn(scope));
    }

    /// <summary>
    /// A caster is judged against the volume of the shadow map, not against the camera's view,
    /// because its shadow can fall into view while it is itself out of sight.
    /// </summary>
    [Fact]
    public void CastersOutOfViewStillDrawIntoTheShadowMapWhenInsideItsVolume()
    {
        using var scope = new DeviceScope();
        new SceneObject("Cam").AddComponent<Camera>();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = true;
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0, -1, 0.2f));
        Cube("Ahead").Transform.Position = new Vector3(0, 0, 15);
        // At distance 15 the view reaches about 8.7 up, so a cube at height 30 is off screen, yet
        // it lies up the sun's rays from the visible area.
        Cube("HighAbove").Transform.Position = new Vector3(0, 30, 15);
        Cube("FarAway").Transform.Position = new Vector3(500, 0, 15);

        scope.Host.Step();

        Assert.Equal(["Ahead"], Drawn(scope));
        // Mesh commands aimed at a depth-format target are the shadow pass; their positions
        // identify the casters, as Drawn leaves that pass out.
        var intoMap = scope.Device.Commands.Where(c => c.Kind == "mesh" && c.Target?.Format == RenderTextureFormat.Depth)
            .Select(c => c.Model.Translation).ToArray();
        Assert.Equal([new Vector3(0, 0, 15), new Vector3(0, 30, 15)], intoMap);
    }

    /// <summary>
    /// Compares the pipeline's order with a plain LINQ sort over 60 frames of random changes, so an
    /// order carried over from an earlier frame and not brought up to date shows up as a mismatch.
    /// </summary>
    [Fact]
    public void DrawOrderMatchesAFreshSortFrameAfterFrameWhileThingsMoveComeAndGo()
    {
        using var scope = new DeviceScope();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // Leaves out layer 3, which the loop uses to hide and show objects without disabling them.
        cam.CullingMask = ~(1 << 3);
        // From 30 units back all positions made by Spot stay in view, so the expected list needs
        // no culling step.
        cam.Transform.Position = new Vector3(0, 0, -30);
        // The fixed seed makes a failing frame repeatable. Adding or moving a call on this
        // instance changes the whole sequence after it.
        var random = new Random(12);
        int[] queues = [2000, 2000, 2450, 3000, 3000, 3100];
        var all = new List<MeshRenderer>();
        // Models the tie-break: renderers in the order they were last enabled. Disabling takes one
        // out and enabling again puts it at the end, whereas a layer change leaves its place
        // alone.
        var enabledOrder = new List<MeshRenderer>();
        for (var i = 0; i < 40; i++)
        {
            var r = Cube("R" + i).GetComponent<MeshRenderer>()!;
            r.SharedMaterial!.RenderQueue = queues[i % queues.Length];
            r.SortingOrder = i % 7 == 0 ? 1 : 0;
            r.Transform.Position = Spot(random, i);
            all.Add(r);
            enabledOrder.Add(r);
        }

        for (var frame = 0; frame < 60; frame++)
        {
            foreach (var r in all.Where(_ => random.Next(4) == 0))
            {
                r.Transform.Position = Spot(random, random.Next(40));
            }

            // Turning the camera changes the depth of objects that did not move, so their order
            // can change as well.
            cam.Transform.LookAt(new Vector3((float)(random.NextDouble() * 6) - 3, (float)(random.NextDouble() * 4) - 2, 0));
            var pick = all[random.Next(all.Count)];
            // Values 3 and 4 have no case, so some frames change nothing but positions and the
            // view.
            switch (random.Next(5))
            {
                case 0:
                    pick.Enabled = !pick.Enabled;
                    enabledOrder.Remove(pick);
                    if (pick.Enabled)
                    {
                        enabledOrder.Add(pick);
                    }

                    break;
                case 1:
                    pick.SceneObject.Layer = pick.SceneObject.Layer == 0 ? 3 : 0;
                    break;
                case 2:
                    pick.SortingOrder = random.Next(3);
                    break;
            }

            scope.Host.Step();

            var eye = cam.Transform.Position;
            var forward = cam.Transform.Forward;
            // Sorts by queue, sorting order, depth along the view direction, then enable order.
            // Below queue 3000 nearer goes first: 12 before 25. From 3000 on the depth is negated,
            // so -25 sorts before -12 and the farther one is drawn first, as blending needs.
            var expected = enabledOrder
                .Where(r => r.SceneObject.Layer == 0)
                .Select((r, i) => (r.Name, Queue: r.SharedMaterial!.RenderQueue, r.SortingOrder, Distance: Vector3.Dot(r.Transform.Position - eye, forward), i))
                .OrderBy(x => x.Queue).ThenBy(x => x.SortingOrder).ThenBy(x => x.Queue >= 3000 ? -x.Distance : x.Distance).ThenBy(x => x.i)
                .Select(x => x.Name);
            Assert.Equal(expected, Drawn(scope));
        }
    }

    /// <summary>
    /// Pins down what happens when the set of renderers changes while a camera is walking it: a
    /// removed one is skipped at once, and an added one waits for the next camera.
    /// </summary>
    [Fact]
    public void RenderersLeavingOrComingDuringAFrameAreNotDrawnAfterTheyLeftAndShowFromTheNextCamera()
    {
        using var scope = new DeviceScope();
        var first = new SceneObject("First").AddComponent<Camera>();
        var second = new SceneObject("Second").AddComponent<Camera>();
        second.Depth = 1;
        second.ClearFlags = CameraClearFlags.Depth;

        // Asked for its draws before the cubes (it was enabled first), it takes "Late" away and brings
        // "Newcomer" in while the first camera walks its renderers.
        var meddler = new SceneObject("Meddler").AddComponent<MeddlingRenderer>();
        var early = Cube("Early");
        var late = Cube("Late");
        var newcomer = Cube("Newcomer");
        newcomer.SetActive(false);
        foreach (var o in new[] { early, late, newcomer })
        {
            o.Transform.Position = new Vector3(0, 0, 10);
        }

        meddler.Action = () =>
        {
            late.SetActive(false);
            newcomer.SetActive(true);
        };

        // The first camera's image effect destroys "Early" after that camera drew it.
        first.SceneObject.AddComponent<ActionEffect>().Action = () => EngineObject.DestroyImmediate(early);

        using var log = new LogRecorder();
        scope.Host.Step();

        var commands = scope.Device.Commands.Where(c => c.Kind is "clear-depth" or "mesh").ToList();
        // The second camera clears depth alone, so its clear-depth command marks where the first
        // camera's draws end.
        var secondStart = commands.FindIndex(c => c.Kind == "clear-depth");
        Assert.Equal(["Early"], commands.Take(secondStart).Select(c => c.Material!.Name));
        Assert.Equal(["Newcomer"], commands.Skip(secondStart + 1).Select(c => c.Material!.Name));
        Assert.Empty(log.Errors);

        scope.Host.Step();
        // Newcomer now exists before either camera starts, so both draw it. The meddler has
        // dropped its action and changes nothing more.
        Assert.Equal(["Newcomer", "Newcomer"], Drawn(scope));
    }

    [Fact]
    public void ARendererThatFailsIsNamedInTheLogAndTheOthersStillDraw()
    {
        using var scope = new DeviceScope();
        new SceneObject("Cam").AddComponent<Camera>();
        Cube("A").Transform.Position = new Vector3(0, 0, 10);
        new SceneObject("Thrower").AddComponent<ThrowingRenderer>();
        Cube("B").Transform.Position = new Vector3(0, 0, 10);

        using var log = new LogRecorder();
        scope.Host.Step();
        // A second frame shows that the failure does not put the other renderers out of action
        // later either; the draws checked below are from this frame.
        scope.Host.Step();

        Assert.Equal(["A", "B"], Drawn(scope));
        Assert.True(log.Contains(LogLevel.Exception, "renderer 'Thrower'"));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error && !e.Message.Contains("Thrower"));
    }

    private sealed class ThrowingRenderer : Renderer
    {
        protected override void CollectDraws(List<DrawItem> items) => throw new InvalidOperationException("broken renderer");
    }

    /// <summary>
    /// Runs its action from inside the gathering of draws and adds no draw itself. The action is
    /// cleared before it runs, so the second camera's pass does not repeat it.
    /// </summary>
    private sealed class MeddlingRenderer : Renderer
    {
        public Action? Action { get; set; }

        protected override void CollectDraws(List<DrawItem> items)
        {
            var action = Action;
            Action = null;
            action?.Invoke();
        }
    }

    /// <summary>
    /// Runs its action once the camera's image is finished, then copies the image on so that the
    /// chain still delivers a picture.
    /// </summary>
    private sealed class ActionEffect : Component, IImageEffect
    {
        public Action? Action { get; set; }

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Action?.Invoke();
            Graphics.Blit(source, destination);
        }
    }

    /// <summary>
    /// Indices divisible by 5 share the point (1, 1, 1), which forces equal depths and so exercises
    /// the tie-break; they also take nothing from the random sequence.
    /// </summary>
    private static Vector3 Spot(Random random, int i) =>
        i % 5 == 0 ? new Vector3(1, 1, 1) : new Vector3((float)(random.NextDouble() * 10) - 5, (float)(random.NextDouble() * 6) - 3, (float)(random.NextDouble() * 20));

    /// <summary>
    /// Filters on the target's format rather than on a null target, because a camera with image
    /// effects draws into a temporary texture.
    /// </summary>
    private static string[] Drawn(DeviceScope scope) =>
        [.. scope.Device.Commands.Where(c => c.Kind == "mesh" && c.Target?.Format != RenderTextureFormat.Depth).Select(c => c.Material!.Name)];

    private static SceneObject Cube(string name, Shader? shader = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader ?? Shader.Find("Unlit/Color"), name);
        return o;
    }
}
