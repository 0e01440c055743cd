/*
 * Checks the frame as a whole: camera order and clears, the image effect chain, end-of-frame
 * routines, screenshots, blits, screen-space conversion and drawing renderers for the UI. Most
 * tests build a scene with MakeCamera and MakeMesh, call Host.Step, and read the commands recorded
 * by the null device. Some call Graphics.Blit, the camera's conversions or
 * RenderPipeline.DrawRenderers directly and need no step. The command list starts over with a new
 * frame, so a test that steps several times checks after each one.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Rendering;

public class RenderPipelineTests
{
    [Fact]
    public void CamerasDrawInDepthOrderEachOnlyTheLayersOfItsMask()
    {
        using var scope = new DeviceScope();
        var uiLayer = Layers.NameToLayer("UI");
        // Created before the world camera but with the higher depth, so depth and not creation
        // order has to put it last.
        var overlay = MakeCamera("Overlay", depth: 5, mask: 1 << uiLayer, CameraClearFlags.Depth);
        var world = MakeCamera("World", depth: -1, mask: ~(1 << uiLayer), CameraClearFlags.SolidColor);
        var ground = MakeMesh("Ground", 0);
        var button = MakeMesh("Button", uiLayer);
        var hidden = MakeMesh("Hidden", 0);
        hidden.SetActive(false);

        scope.Host.Step();

        // Leaves out target switches and shows meshes by material name, so the list reads as the
        // sequence of clears and draws.
        var kinds = scope.Device.Commands.Where(c => c.Kind != "target")
            .Select(c => c.Kind == "mesh" ? c.Material!.Name : c.Kind).ToArray();
        // The frame clear, then the world camera (clear + ground), then the overlay (depth only + button).
        Assert.Equal(["clear", "clear", "Ground", "clear-depth", "Button"], kinds);
        // The overlay issues clear-depth, a different kind, so the last plain clear is the world
        // camera's. MakeCamera puts the depth into the red channel, which makes the colour tell
        // cameras apart.
        Assert.Equal(world.BackgroundColor, scope.Device.Commands.Where(c => c.Kind == "clear").Last().Background);
        Assert.Equal(2, scope.Pipeline.CamerasLastFrame);

        overlay.Enabled = false;
        scope.Host.Step();
        Assert.DoesNotContain(scope.Device.Commands, c => c.Material?.Name == "Button");

        // With no camera the screen is still cleared.
        world.Enabled = false;
        scope.Host.Step();
        Assert.Single(scope.Device.Commands, c => c.Kind == "clear" && c.Target is null);
        _ = ground;
        _ = button;
    }

    /// <summary>
    /// Four effects sit on one camera: a working one, one that throws, a disabled one and a final
    /// one. The chain has to join up across the middle two, so that each running effect reads what
    /// the one before it was given to write.
    /// </summary>
    [Fact]
    public void ImageEffectsRunInComponentOrderFromTheCameraImageToItsTarget()
    {
        using var scope = new DeviceScope();
        var cam = MakeCamera("Cam", 0, -1, CameraClearFlags.SolidColor);
        var target = new RenderTexture(320, 200);
        cam.TargetTexture = target;
        var first = cam.SceneObject.AddComponent<RecordingEffect>();
        var broken = cam.SceneObject.AddComponent<RecordingEffect>();
        broken.Throw = true;
        var off = cam.SceneObject.AddComponent<RecordingEffect>();
        off.Enabled = false;
        var last = cam.SceneObject.AddComponent<RecordingEffect>();
        MakeMesh("Cube", 0);

        using var log = new LogRecorder();
        scope.Host.Step();

        var (src1, dst1) = Assert.Single(first.Calls);
        Assert.True(src1.IsTemporary);
        // The temporary takes the size of the camera's target, not that of the screen.
        Assert.Equal((320, 200), (src1.Width, src1.Height));
        var (src2, dst2) = Assert.Single(broken.Calls);
        Assert.Same(dst1, src2);
        Assert.Empty(off.Calls);
        var (src3, dst3) = Assert.Single(last.Calls);
        Assert.Same(dst2, src3);
        Assert.Same(target, dst3);
        // The failing effect is logged and its image passed on unchanged.
        Assert.True(log.Contains(LogLevel.Exception, "RecordingEffect"));
        // The broken effect throws before its own blit, so this plain copy without a material
        // comes from the pipeline, which keeps the next effect from reading an empty image.
        Assert.Contains(scope.Device.Commands, c => c.Kind == "blit" && c.Source == src2 && c.Target == dst2 && c.Material is null);
        // The scene went into the first temporary, not the target.
        Assert.Equal(src1, scope.Device.Commands.First(c => c.Kind == "mesh").Target);
        // The temporaries go back to the pool even though one effect threw.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void EndOfFrameRoutinesStillSeeTheFrameBeforeItIsShown()
    {
        using var scope = new DeviceScope();
        MakeCamera("Cam", 0, -1, CameraClearFlags.SolidColor);
        MakeMesh("Cube", 0);
        // Starts at -1, which no count can be, so a routine that did not run cannot pass for one
        // that saw nothing.
        var seen = (Shown: -1, Meshes: -1);
        scope.Host.StartRoutine(AtEndOfFrame());
        scope.Host.Step();
        // When the routine ran, the cube had been recorded but the frame was not yet counted as
        // drawn; that count is 1 after the step.
        Assert.Equal((0, 1), seen);
        Assert.Equal(1, scope.Device.FramesDrawn);

        System.Collections.IEnumerator AtEndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            seen = (scope.Device.FramesDrawn, scope.Device.Commands.Count(c => c.Kind == "mesh"));
        }
    }

    [Fact]
    public void RequestedScreenshotsAreWrittenFromTheFinishedFrame()
    {
        using var scope = new DeviceScope();
        // Sets the size and colour that the null device hands back as the finished frame, so the
        // PNG has known contents.
        scope.Device.Width = 8;
        scope.Device.Height = 4;
        scope.Device.ReadBackColor = Color.Blue;
        var dir = Directory.CreateTempSubdirectory("tarnveil-shot-");
        try
        {
            var path = Path.Combine(dir.FullName, "a", "b", "shot.png");
            // The call queues a request that the next step carries out. The folders a and b do not
            // exist yet and have to be created.
            ScreenCapture.CaptureScreenshot(path);
            using var log = new LogRecorder();
            // A directory cannot be written as a file, so this request fails. It must be logged,
            // must not stop the other one, and must not stay in the queue.
            ScreenCapture.CaptureScreenshot(dir.FullName);
            scope.Host.Step();

            var png = Texture2D.FromImageBytes(File.ReadAllBytes(path), "shot")!;
            Assert.Equal((8, 4), (png.Width, png.Height));
            Assert.Equal(Color.Blue, png.GetPixel(7, 3));
            Assert.True(log.Contains(LogLevel.Error, "could not be written"));
            Assert.Equal(0, ScreenCapture.PendingCount);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void AllPassBlitFeedsEachPassThePreviousResult()
    {
        using var scope = new DeviceScope();
        var shader = Shader.Parse("Test/TwoPass", "#pass\n#fragment\nA\n#pass\n#fragment\nB\n");
        var material = new Material(shader);
        var source = new RenderTexture(64, 64);
        var dest = new RenderTexture(64, 64);
        // No host step runs here, so the frame is begun by hand before blitting.
        scope.Device.BeginFrame();

        // Without a pass number the blit runs all passes. The first goes from source to a
        // temporary and the second from there to dest, and the temporary is released afterwards.
        Graphics.Blit(source, dest, material);

        var blits = scope.Device.Commands.Where(c => c.Kind == "blit").ToArray();
        Assert.Equal([0, 1], blits.Select(b => b.Pass));
        Assert.Same(source, blits[0].Source);
        Assert.Same(blits[0].Target, blits[1].Source);
        Assert.Same(dest, blits[1].Target);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void RendererMaterialIsAPrivateCopyOfTheSharedOne()
    {
        using var scope = new DeviceScope();
        var shared = new Material(Shader.Find("Diffuse")) { Color = Color.Red };
        var a = MakeMesh("A", 0, shared).GetComponent<MeshRenderer>()!;
        var b = MakeMesh("B", 0, shared).GetComponent<MeshRenderer>()!;

        // Reading Material makes the copy and installs it on the renderer, which is why
        // a.SharedMaterial is blue further down while the shared material stays red.
        a.Material!.Color = Color.Blue;
        a.Material.SetFloat("_Glow", 2f);

        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Blue, a.SharedMaterial!.Color);
        Assert.Same(a.Material, a.Material);
        Assert.Equal(2f, a.Material.GetFloat("_Glow"));
        Assert.False(shared.HasProperty("_Glow"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CameraScreenPointsUseBottomLeftPixelsAndRaysHitWhatTheyProject(bool orthographic)
    {
        using var scope = new DeviceScope();
        var cam = MakeCamera("Cam", 0, -1, CameraClearFlags.SolidColor);
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(1, 2, -10);

        var ahead = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        // The point lies straight ahead, so it falls on the middle of a 1280 by 720 screen, and Z
        // is its distance of 10 along the view. A point further up gets a larger Y, as the origin
        // is at the bottom left.
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        Assert.Equal(10f, ahead.Z, 3);
        var upRight = cam.WorldToScreenPoint(new Vector3(2, 3, 0));
        Assert.True(upRight.X > 640 && upRight.Y > 360, $"{upRight}");

        var point = new Vector3(-1.5f, 0.25f, 4f);
        var screen = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = point - ray.Origin;
        // Projects the point onto the ray and measures how far the nearest ray point is from it.
        // Starting from the ray's own origin makes this work for an orthographic camera, whose
        // rays do not share one starting point.
        var along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f);
        // Screen Z carries the depth, so the conversion back gives the point itself and not just a
        // ray through it.
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), point) < 1e-3f);
    }

    private static Camera MakeCamera(string name, float depth, int mask, CameraClearFlags flags)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        c.ClearFlags = flags;
        c.BackgroundColor = new Color(depth, 0.5f, 0.25f);
        return c;
    }

    /// <summary>
    /// Calls DrawRenderers without a camera or a step. It has to switch fog off for its own draws
    /// and put the global value back afterwards, since later draws share the same globals.
    /// </summary>
    [Fact]
    public void Renderers_drawn_for_the_ui_follow_the_placement_after_cleared_depth_without_fog_and_skip_hidden_ones()
    {
        using var scope = new DeviceScope();
        scope.Device.RecordGlobals = true;
        var shown = MakeMesh("Shown", 5);
        shown.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hidden = MakeMesh("Hidden", 5);
        hidden.SetActive(false);
        var fog = new Vector4(10, 300, 1, 0);
        Shader.SetGlobalVector(RenderSettings.FogRangeProperty, fog);
        // Applied on top of the object's own transform: (1, 2, 3) moved by (100, 50, 0) gives the
        // (101, 52, 3) expected below.
        var placement = Matrix4x4.CreateTranslation(100, 50, 0);
        var projection = Matrix4x4.CreateScale(0.5f);

        var draws = RenderPipeline.DrawRenderers([shown.GetComponent<MeshRenderer>()!, hidden.GetComponent<MeshRenderer>()!], placement, Matrix4x4.Identity, projection, scope.Device);

        // The return value counts what was drawn, so the inactive renderer adds nothing, and an
        // empty list gives 0.
        Assert.Equal(1, draws);
        var commands = scope.Device.Commands;
        Assert.Equal("clear-depth", commands[0].Kind);
        var mesh = Assert.Single(commands, c => c.Kind == "mesh");
        Assert.Equal(new Vector3(101, 52, 3), mesh.Model.Translation);
        Assert.Equal(0, mesh.Globals!.GetVector(RenderSettings.FogRangeProperty).Z);
        Assert.Equal(fog, Shader.Globals.GetVector(RenderSettings.FogRangeProperty));
        Assert.Equal(0, RenderPipeline.DrawRenderers([], placement, Matrix4x4.Identity, projection, scope.Device));
    }

    /// <summary>
    /// A material passed in is used as it is and keeps its own name, so finding the draw by object
    /// name works just with the default one.
    /// </summary>
    private static SceneObject MakeMesh(string name, int layer, Material? material = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        o.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material(Shader.Find("Unlit/Color"), name);
        return o;
    }
}
