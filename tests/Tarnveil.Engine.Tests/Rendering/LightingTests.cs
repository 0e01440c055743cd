/*
 * Checks the lighting data that reaches a draw, meaning lights, shadows, blob shadows, fog,
 * ambient and lightmaps, together with texture scale and offset and reading a render texture back.
 * The scene tests set up objects through the Camera, AddLight and Cube helpers, step the host once
 * per state, and look up a draw by material name with LastDraw. With RecordGlobals on, a recorded
 * draw carries the shader globals in force at that moment, which is where the light and shadow
 * values are read. That switch has to be set before the step whose draws are examined.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Rendering;

public class LightingTests
{
    [Fact]
    public void EachDrawSeesOnlyTheLightsWhoseCullingMaskHoldsItsLayerWithTheShadowSunFirst()
    {
        using var scope = new DeviceScope();
        scope.Device.RecordGlobals = true;
        var actor = Layers.NameToLayer("actor");
        Camera("Cam");
        // The lamp is created before the sun, so finding the sun in slot 0 later shows that the
        // shadow light is moved to the front rather than that creation order is kept.
        var lamp = AddLight("Lamp", LightType.Point, -1, Color.Red);
        lamp.Transform.Position = new Vector3(1, 2, 3);
        // This mask holds the actor layer alone, so Ground on layer 0 gets one light, the lamp,
        // and Hero gets two.
        var sun = AddLight("Sun", LightType.Directional, 1 << actor, Color.White);
        sun.Shadows = true;
        Cube("Ground", 0);
        Cube("Hero", actor);

        scope.Host.Step();

        var ground = LastDraw(scope, "Ground").Globals!;
        Assert.Equal(1f, ground.GetFloat("_LightCount"));
        Assert.Equal(new Vector4(1, 2, 3, 1), ground.GetVector("_LightPosition[0]"));
        var hero = LastDraw(scope, "Hero").Globals!;
        Assert.Equal(2f, hero.GetFloat("_LightCount"));
        // W tells the kinds apart: 0 for the directional sun, 1 for the point lamp, whose position
        // fills the other three parts.
        Assert.Equal(0f, hero.GetVector("_LightPosition[0]").W);
        Assert.Equal(new Vector4(1, 0, 0, 10), hero.GetVector("_LightColor[1]"));

        // Shadows come from the sun's map: a layer the sun does not light is not shadowed by it.
        Assert.Equal(1f, hero.GetVector("_ShadowParams").X);
        Assert.Equal(0f, ground.GetVector("_ShadowParams").X);

        // A disabled light lights nothing.
        lamp.Enabled = false;
        scope.Host.Step();
        Assert.Equal(0f, LastDraw(scope, "Ground").Globals!.GetFloat("_LightCount"));
    }

    /// <summary>
    /// Follows one frame from the shadow pass to the screen. Casting and receiving are separate
    /// switches, and an object can also miss the map by lying outside its volume.
    /// </summary>
    [Fact]
    public void ShadowCastersAreDrawnFromTheSunIntoTheShadowMapBeforeTheCameraDraws()
    {
        using var scope = new DeviceScope();
        scope.Device.RecordGlobals = true;
        Camera("Cam");
        var sun = AddLight("Sun", LightType.Directional, -1, Color.White);
        sun.Shadows = true;
        Cube("Caster", 0);
        var flat = Cube("NoCaster", 0).GetComponent<MeshRenderer>()!;
        flat.CastShadows = false;
        var unshaded = Cube("NoReceiver", 0).GetComponent<MeshRenderer>()!;
        unshaded.ReceiveShadows = false;

        // A caster far outside the area the map covers in front of the camera is left out of it.
        Cube("FarAway", 0).Transform.Position = new Vector3(400, 0, -400);

        // One in view beyond the map's volume receives no shadow (it draws without the lookups).
        Cube("Beyond", 0).Transform.Position = new Vector3(0, 0, 100);

        scope.Host.Step();

        var shadowDraws = scope.Device.Commands.Where(c => c.Kind == "mesh" && c.Target?.Format == RenderTextureFormat.Depth).ToArray();
        // Caster and NoReceiver go into the map. NoCaster has casting switched off, and FarAway
        // and Beyond lie outside the volume.
        Assert.Equal(2, shadowDraws.Length);
        Assert.All(shadowDraws, d => Assert.Equal("Hidden/ShadowCaster", d.Material!.Shader.Name));
        // Caster, NoCaster and NoReceiver all stand at the origin with equal matrices, so the mesh
        // has to be compared too to tell them apart.
        Assert.DoesNotContain(shadowDraws, d => d.Model == flat.Transform.LocalToWorld && d.Mesh == flat.GetComponent<MeshFilter>()!.Mesh);
        var first = scope.Device.Commands.ToList();
        // FindLastIndex gives -1 when nothing matches, which would pass this comparison; the count
        // of two shadow draws above rules that out.
        Assert.True(first.FindLastIndex(c => c.Target?.Format == RenderTextureFormat.Depth) < first.FindIndex(c => c.Kind == "mesh" && c.Target is null));

        // The screen is cleared only once the map is drawn: no switch to the screen and back before it.
        Assert.True(first.FindLastIndex(c => c.Target?.Format == RenderTextureFormat.Depth) < first.FindIndex(c => c.Kind == "clear" && c.Target is null));

        var caster = LastDraw(scope, "Caster").Globals!;
        Assert.Equal(1f, caster.GetVector("_ShadowParams").X);
        Assert.Equal(RenderTextureFormat.Depth, ((RenderTexture)caster.GetTexture("_ShadowMap")!).Format);
        // NoReceiver was drawn into the map, yet its own draw has the lookups switched off.
        Assert.Equal(0f, LastDraw(scope, "NoReceiver").Globals!.GetVector("_ShadowParams").X);
        Assert.Equal(0f, LastDraw(scope, "Beyond").Globals!.GetVector("_ShadowParams").X);

        // Without a shadow-casting light nothing goes to a shadow map and nothing is shadowed.
        sun.Shadows = false;
        scope.Host.Step();
        Assert.DoesNotContain(scope.Device.Commands, c => c.Target?.Format == RenderTextureFormat.Depth);
        Assert.Equal(0f, LastDraw(scope, "Caster").Globals!.GetVector("_ShadowParams").X);
    }

    /// <summary>
    /// The disc is an ordinary blended draw to the screen, so it must not turn up in the sun's
    /// shadow map even though that light casts shadows here.
    /// </summary>
    [Fact]
    public void ABlobShadowIsASoftDiscUnderItsObjectOutsideTheShadowMap()
    {
        using var scope = new DeviceScope();
        Camera("Cam");
        var sun = AddLight("Sun", LightType.Directional, -1, Color.White);
        sun.Shadows = true;
        var mount = new SceneObject("Mount");
        mount.Transform.Position = new Vector3(2, 0, 3);
        var blob = mount.AddComponent<BlobShadow>();
        blob.Radius = 1.5f;
        blob.Darkness = 0.4f;
        var other = new SceneObject("Other").AddComponent<BlobShadow>();
        other.Darkness = 0.9f;

        scope.Host.Step();

        var draws = scope.Device.Commands.Where(c => c.Mesh?.Name == "BlobShadow").ToArray();
        Assert.Equal(2, draws.Length);
        Assert.All(draws, d => Assert.Null(d.Target));
        var mine = draws.Single(d => d.Model.Translation.X == 2);
        // The disc is lifted 0.03 above its object's position, which keeps it from coinciding with
        // a floor at that height.
        Assert.Equal(new Vector3(2, 0.03f, 3), mine.Model.Translation);
        // The point one unit along x lands at 3.5; less the mount's x of 2 that leaves 1.5, so the
        // model matrix scales a disc of radius 1 by Radius.
        Assert.Equal(1.5f, Vector3.Transform(Vector3.UnitX, mine.Model).X - 2, 4);
        Assert.Equal((MaterialBlend.Alpha, 0.4f), (mine.Material!.Blend, mine.Material.Color.A));
        // Darkness ends up as the material's alpha. Two blobs with different values in one frame
        // show that they do not overwrite each other's material.
        Assert.Equal(0.9f, draws.Single(d => d.Model.Translation.X == 0).Material!.Color.A);
    }

    [Fact]
    public void FogAmbientAndLightmapsComeFromTheActiveScene()
    {
        using var scope = new DeviceScope();
        scope.Device.RecordGlobals = true;
        var settings = scope.Host.ActiveScene.RenderSettings;
        settings.Fog = true;
        settings.FogColor = Color.Gray;
        settings.FogStartDistance = 5;
        settings.FogEndDistance = 50;
        settings.AmbientLight = Color.Blue;
        var baked = new Texture2D(2, 2, "Baked");
        // With a single entry, index 0 is the one valid lightmap index, so Stray's 3 is out of
        // range.
        settings.Lightmaps = [new LightmapData { LightmapColor = baked }];
        Camera("Cam");
        var lit = Cube("Baked", 0).GetComponent<MeshRenderer>()!;
        lit.LightmapIndex = 0;
        lit.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        Cube("Stray", 0).GetComponent<MeshRenderer>()!.LightmapIndex = 3;

        scope.Host.Step();

        var g = LastDraw(scope, "Baked").Globals!;
        // The fog vector holds start, end and an on flag of 1, which is what the last assert reads
        // as Z.
        Assert.Equal(new Vector4(5, 50, 1, 0), g.GetVector("_FogRange"));
        Assert.Equal(Color.Gray.ToVector4(), g.GetVector("_FogColor"));
        Assert.Equal(Color.Blue.ToVector4(), g.GetVector("_AmbientLight"));
        Assert.Equal(1f, g.GetFloat("_LightmapOn"));
        Assert.Same(baked, g.GetTexture("_Lightmap"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), g.GetVector("_LightmapScaleOffset"));
        // An index outside the scene's set falls back to real-time lighting.
        Assert.Equal(0f, LastDraw(scope, "Stray").Globals!.GetFloat("_LightmapOn"));

        // Another scene made active draws with its own settings: fog off.
        var other = scope.Host.CreateScene("Other");
        // The cubes stay in the scene they were made in and are still drawn; the settings follow
        // the active scene, not the renderer's own.
        scope.Host.SetActiveScene(other);
        scope.Host.Step();
        Assert.Equal(0f, LastDraw(scope, "Baked").Globals!.GetVector("_FogRange").Z);
    }

    /// <summary>
    /// Scale sits in x and y and offset in z and w of one vector named after the texture, so
    /// writing one half must keep the other.
    /// </summary>
    [Fact]
    public void TextureScaleAndOffsetAreOneVectorPerTextureThatCopiesCarry()
    {
        var m = new Material(Shader.Find("Diffuse"));
        Assert.Equal((Vector2.One, Vector2.Zero), (m.MainTextureScale, m.MainTextureOffset));

        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.SetTextureScale("_Mask", new Vector2(2, 3));
        // Set after the offset, so the result (4, 4, 0.25, 0.5) shows that the offset survived.
        // _Mask never gets an offset and keeps zero there.
        m.MainTextureScale = new Vector2(4, 4);

        Assert.Equal(new Vector4(4, 4, 0.25f, 0.5f), m.GetVector("_MainTex_ScaleOffset"));
        Assert.Equal(new Vector4(2, 3, 0, 0), m.GetVector("_Mask_ScaleOffset"));
        var copy = new Material(m);
        copy.MainTextureOffset = Vector2.Zero;
        Assert.Equal(new Vector2(0.25f, 0.5f), m.MainTextureOffset);
        Assert.Equal(new Vector2(4, 4), copy.MainTextureScale);
    }

    [Fact]
    public void ACameraTargetReadsBackIntoATextureAndSavesAsPng()
    {
        using var scope = new DeviceScope();
        var cam = Camera("Panel");
        // In bytes these channels are 51, 102 and 153 (0.2 × 255 = 51). The zero alpha checks that
        // transparency survives both the read-back and the PNG.
        cam.BackgroundColor = new Color(0.2f, 0.4f, 0.6f, 0f);
        var rt = new RenderTexture(16, 8, 16, RenderTextureFormat.Argb32, "Panel") { AntiAliasing = 3 };
        cam.TargetTexture = rt;
        // A request for 3 samples is stored as 4.
        Assert.Equal(4, rt.AntiAliasing);

        scope.Host.Step();

        var tex = rt.ReadBack();
        Assert.Equal((16, 8), (tex.Width, tex.Height));
        Assert.Equal(Color.FromBytes(51, 102, 153, 0), tex.GetPixel(15, 7));
        // Reading back must not leave the texture bound as the active target, or later drawing
        // would go to it.
        Assert.Null(RenderTexture.Active);

        var dir = Directory.CreateTempSubdirectory("tarnveil-rt-");
        try
        {
            // The folder "new" does not exist yet, so saving has to create it.
            var path = Path.Combine(dir.FullName, "new", "panel.png");
            Assert.True(rt.SaveAsPng(path));
            Assert.Equal(Color.FromBytes(51, 102, 153, 0), Texture2D.FromImageBytes(File.ReadAllBytes(path), "p")!.GetPixel(0, 0));
            using var log = new LogRecorder();
            // The path is an existing directory, so the write fails; the caller gets false and a
            // log entry naming the texture instead of an exception.
            Assert.False(rt.SaveAsPng(dir.FullName));
            Assert.True(log.Contains(LogLevel.Error, "Panel"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Takes the latest match outside the shadow pass, and throws if there is none, so a missing
    /// draw fails the test here.
    /// </summary>
    private static GraphicsCommand LastDraw(DeviceScope scope, string material) =>
        scope.Device.Commands.Last(c => c.Kind == "mesh" && c.Material?.Name == material && c.Target?.Format != RenderTextureFormat.Depth);

    /// <summary>
    /// Stands at z = -10 looking along +Z, so objects left at the origin are 10 units ahead.
    /// </summary>
    private static Camera Camera(string name)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.ClearFlags = CameraClearFlags.SolidColor;
        return c;
    }

    /// <summary>
    /// The mask is a set of layer bits; -1 sets them all. Shadows are left to the caller, and the
    /// light stays at the origin until it is moved.
    /// </summary>
    private static Light AddLight(string name, LightType type, int mask, Color color)
    {
        var l = new SceneObject(name).AddComponent<Light>();
        l.Type = type;
        l.CullingMask = mask;
        l.Color = color;
        return l;
    }

    /// <summary>
    /// Gives the material the name passed in, which is how LastDraw finds the cube again.
    /// </summary>
    private static SceneObject Cube(string name, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Diffuse"), name);
        return o;
    }
}
