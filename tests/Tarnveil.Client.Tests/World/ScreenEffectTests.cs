/*
 * Exercises the camera image effects, the building mask painter and the lightmap loader without
 * drawing real pixels. The null graphics device records its commands, and tests count or inspect
 * the recorded blits to learn what an effect drew, with which material and into which target.
 * Shaders are registered with placeholder bodies before they are looked up. Several tests call
 * OnRenderImage directly, while those that depend on a component's own start-up advance the host
 * by one step.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.World;

/// <summary>The effects' arithmetic and resource handling on the null device (the pixels are checked under Xvfb).</summary>
public sealed class ScreenEffectTests : CameraRig
{
    private NullGraphicsDevice Device => (NullGraphicsDevice)Graphics.Device;

    [Fact]
    public void WhiteBalanceIsNeutralAtZeroAndTemperatureUsesTwoSlopes()
    {
        var neutral = ColorGrading.WhiteBalanceFactors(0, 0);
        Assert.True(Vector3.Distance(Vector3.One, neutral) < 2e-3f, $"{neutral}");

        // The chromaticity moves 0.1 per unit below zero and 0.05 above: equal steps differ by twice.
        var cool = ColorGrading.WhiteBalanceFactors(-11, 0) - neutral;
        var warm = ColorGrading.WhiteBalanceFactors(11, 0) - neutral;
        Assert.True(cool.Z > 0 && warm.Z < 0, $"cool {cool}, warm {warm}");
        // Subtracting the neutral factors first removes their small error at zero. The range
        // leaves room around the expected ratio of 2.
        Assert.InRange(Math.Abs(cool.X) / Math.Abs(warm.X), 1.7f, 2.3f);
        Assert.Equal(2f, ColorGrading.ExposureEV(1), 4);
        // For a strip of 32 slices, 1024 by 32 texels, these are 32, half a texel across
        // (0.5/1024), half a texel down (0.5/32) and 32/31.
        Assert.Equal(new Vector4(32, 0.00048828125f, 0.015625f, 1.032258f), ColorGrading.LutParams, new ApproxVector());
    }

    [Fact]
    public void GradingRedrawsOneTableAndTheBlursGiveEveryTemporaryBack()
    {
        ShaderLibrary.Register(ColorGrading.ShaderName, "void main() {}");
        ShaderLibrary.Register(ColorGrading.GeneratorShaderName, "void main() {}");
        // Two passes are declared because the blur effects select passes by index; the check on
        // the quarter-size target below looks for pass 0.
        ShaderLibrary.Register("Test/TwoPass", "#pass\n#fragment\nvoid main() {}\n#pass\n#fragment\nvoid main() {}\n");
        var cam = new SceneObject("cam");
        var grading = cam.AddComponent<ColorGrading>();
        var radial = cam.AddComponent<RadialBlurEffect>();
        radial.shader = Shader.Find("Test/TwoPass");
        var blur = cam.AddComponent<BlurEffect>();
        blur.shader = radial.shader;
        blur.blurSize = 1;
        // The table already exists once the component has been added, before any image is
        // rendered.
        var table = grading.tex!;
        Assert.Equal((1024, 32, "ColorGrading", FilterMode.Bilinear), (table.Width, table.Height, table.Name, table.FilterMode));

        var source = new RenderTexture(1280, 720, 0);
        var dest = new RenderTexture(1280, 720, 0);
        // Counted after the two permanent textures are made, so any later difference comes from
        // temporaries the effects failed to release. Three frames would make a leak per frame add
        // up.
        var inUse = RenderTexture.TemporariesInUse;
        for (var frame = 0; frame < 3; frame++)
        {
            grading.OnRenderImage(source, dest);
            radial.OnRenderImage(source, dest);
            blur.OnRenderImage(source, dest);
        }

        Assert.Same(table, grading.tex);
        Assert.Equal(inUse, RenderTexture.TemporariesInUse);

        // The table is drawn again only when a setting it holds changes (exposure is not in it).
        int TableDraws() => Device.Commands.Count(c => c.Kind == "blit" && ReferenceEquals(c.Target, table));
        // Three frames have been rendered by now, yet the table was drawn once.
        Assert.Equal(1, TableDraws());
        grading.exposure = 1;
        grading.OnRenderImage(source, dest);
        Assert.Equal(1, TableDraws());
        grading.saturation = 0.5f;
        grading.OnRenderImage(source, dest);
        // The second render with the same saturation must reuse the table, so the count goes from
        // 1 to 2 and not to 3.
        grading.OnRenderImage(source, dest);
        Assert.Equal(2, TableDraws());
        // The radial blur's first pass draws into a quarter of the source on each side: 1280/4 by
        // 720/4.
        var quarter = Device.Commands.First(c => c.Kind == "blit" && c.Pass == 0 && ReferenceEquals(c.Material, radial._Material));
        Assert.Equal((320, 180), (quarter.Target!.Width, quarter.Target.Height));
        Assert.Same(table, grading._Material!.GetTexture("_LogLut"));
        // Here the material gets one texel's width and height and the last slice index, 32 - 1.
        Assert.Equal(new Vector4(1 / 1024f, 1 / 32f, 31, 0), grading._Material.GetVector("_LogLut_Params"), new ApproxVector());

        // Switching off frees the table; switching on again builds a new one.
        grading.Enabled = false;
        Assert.True(table.IsReleased);
        grading.Enabled = true;
        Assert.NotSame(table, grading.tex);
    }

    [Fact]
    public void EffectsWithoutAUsableShaderCopyTheImage()
    {
        var cam = new SceneObject("cam");
        Device.UnsupportedShaders.Add("Test/Unsupported");
        var unsupported = ShaderLibrary.Register("Test/Unsupported", "void main() {}");
        var source = new RenderTexture(64, 64, 0);
        // Three ways to lack a usable shader: none assigned on either radial effect, and one
        // assigned that the device reports as unsupported.
        IImageEffect[] effects =
        [
            cam.AddComponent<RadialBlurEffect>(),
            cam.AddComponent<RadialBlurEffect1>(),
            WithShader(cam.AddComponent<RadialBlurEffect1>(), unsupported),
        ];
        foreach (var effect in effects)
        {
            // Starts the recorded commands afresh, so the single blit found below belongs to this
            // effect alone.
            Device.BeginFrame();
            effect.OnRenderImage(source, null);
            var blit = Assert.Single(Device.Commands, c => c.Kind == "blit");
            // A blit without a material is a plain copy, which keeps the image on screen when the
            // effect cannot run.
            Assert.Null(blit.Material);
            Assert.Same(source, blit.Source);
        }

        // With no shader assigned, the glow effect switches itself off during its first step
        // instead of copying.
        var glow = cam.AddComponent<CameraGlowEffect>();
        Host.Step(1, Dt);
        Assert.False(glow.Enabled);
    }

    /// <summary>
    /// A name needs a third part to have a pattern, and parts after the third are dropped, so
    /// house_a_01 and house_a_01_b share one mask.
    /// </summary>
    [Theory]
    [InlineData("house_a", null)]
    [InlineData("house_a_01", "house_a_01_mask")]
    [InlineData("house_a_01_b", "house_a_01_mask")]
    public void BuildingNamesGiveTheirPatternName(string name, string? pattern) =>
        Assert.Equal(pattern, CreateMask.PatternName(name));

    [Fact]
    public void TheMaskPainterStampsOnlyBuildingsWithAPatternFileAndLightmapsNeedTextures()
    {
        var dataDir = Directory.CreateTempSubdirectory("tarnveil-mask-").FullName;
        try
        {
            Application.DataPath = dataDir;
            // The folder constant is joined by plain concatenation here and below, so it has to
            // supply its own separators.
            Directory.CreateDirectory(dataDir + CreateMask.PatternFolder);
            var png = new Texture2D(4, 4, "p");
            png.Fill(Color.White);
            File.WriteAllBytes(dataDir + CreateMask.PatternFolder + "house_a_01_mask.png", png.EncodeToPng());
            ShaderLibrary.Register(CreateMask.PainterShaderName, "void main() {}");
            // Two buildings share the one pattern file. The name house_b yields no pattern, and
            // house_c_02 yields one whose file is absent, so one dictionary entry and two stamps
            // are expected.
            foreach (var (name, x) in new[] { ("house_a_01", 6f), ("house_a_01_b", -6f), ("house_b", 0f), ("house_c_02", 3f) })
            {
                var b = new SceneObject(name) { Tag = "building" };
                b.Transform.Position = new Vector3(x, 0, 12);
                b.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            }

            var terrain = new SceneObject("terrain");
            terrain.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane();
            var material = new Material(Shader.Find("Diffuse"));
            terrain.AddComponent<MeshRenderer>().SharedMaterial = material;
            var mask = terrain.AddComponent<CreateMask>();
            // The buildings, the terrain's mesh and its material must be in place before this
            // step, in which the painter loads patterns and stamps the mask.
            Host.Step(1, Dt);

            Assert.Single(mask.patternDictionary);
            Assert.Same(mask.m_MaskTexture, material.GetTexture(CreateMask.MaskProperty));
            var stamps = Device.Commands.Where(c => c.Kind == "blit" && ReferenceEquals(c.Material, mask._Material)).ToList();
            Assert.Equal(2, stamps.Count);
            // Position x 6 and z 12 become 0.1 and 0.2, a sixtieth of each, and the yaw of 90
            // degrees becomes about 1.5708 radians.
            Assert.Equal(new Vector4(0.1f, 0.2f, 90 / 180f * 3.1415925f, 1), mask.ObjData(SceneObject.Find("house_a_01")!.Transform), new ApproxVector());
            Assert.Equal(0.2f / 60 * 10, mask._Material!.GetFloat("_PatternSize"), 5);

            var lightmaps = new SceneObject("lm").AddComponent<PrefabLightmapData>();
            var before = RenderSettings.Active!.Lightmaps;
            lightmaps.LoadLightmap();
            // Without textures to load, the active lightmap array must remain the same object, not
            // an equal copy.
            Assert.Same(before, RenderSettings.Active.Lightmaps);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// Returns the effect it was given so that the shader can be assigned inside the collection
    /// expression.
    /// </summary>
    private static RadialBlurEffect1 WithShader(RadialBlurEffect1 e, Shader s)
    {
        e.shader = s;
        return e;
    }

    private sealed class ApproxVector : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// The tolerance covers the distance over all four components together. It is absolute, and
        /// still smaller than the least value compared, 0.000488.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors within tolerance count as equal and must then share a hash code, which a hash of
        /// their components could not ensure.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
