using System.Globalization;

namespace Tarnveil.Desktop.Tests;

/// <summary>The screen effects' shaders drawn by the real backend under Xvfb, pixels read back.</summary>
public class ScreenEffectTests
{
    [XvfbFact]
    public void TheEffectShadersGradeBlurAndFogAsIntended()
    {
        var r = Probe(Path.Combine(DesktopProcess.RepoRoot, "content", "shaders"));

        // Neutral grading leaves every channel within 2/255; exposure 1 doubles mid-grey in linear terms.
        Assert.InRange(r["grading-neutral"][0], 0, 2);
        var lit = Linear(r["grading-exposure1"][0]) / Linear(118);
        Assert.InRange(lit, 1.9, 2.1);
        var warm = r["grading-warm"];
        Assert.True(warm[0] > warm[2] + 20, $"a warm temperature should tint towards red: {string.Join(',', warm)}");
        var grey = r["grading-desaturated"];
        Assert.True(Math.Abs(grey[0] - grey[1]) <= 2 && Math.Abs(grey[1] - grey[2]) <= 2, "saturation 0 gives grey");

        // Radial blurs: the centre stays (nearly) as it was, the edges lose the checkerboard.
        foreach (var name in new[] { "radial-two-pass", "radial-one-pass" })
        {
            Assert.True(r[name][0] <= 3 && r[name][1] >= 60, $"{name}: centre {r[name][0]}, edge {r[name][1]}");
        }

        Assert.True(r["screen-blur"][0] >= 60, "the full-screen blur blurs the centre too");
        Assert.Equal(0, r["broken-shader"][0]);

        // Scene fog: the far cube takes the red fog colour, the near one keeps its own.
        var near = r["fog-near"];
        var far = r["fog-far"];
        Assert.True(Math.Abs(near[0] - near[2]) < 10, $"near cube fogged: {string.Join(',', near)}");
        Assert.True(far[0] > 200 && far[2] < 60, $"far cube not fogged: {string.Join(',', far)}");

        // Height fog from the published globals: the low cube turns blue, the high one does not.
        var low = r["height-fog-low"];
        var high = r["height-fog-high"];
        Assert.True(low[2] > 200 && low[0] < 60, $"low cube: {string.Join(',', low)}");
        Assert.True(Math.Abs(high[0] - high[2]) < 10, $"high cube: {string.Join(',', high)}");
    }

    [XvfbFact]
    public void WithoutTheirShadersTheEffectsPassTheImageThrough()
    {
        var r = Probe("--no-shaders", out var output);
        Assert.Equal(0, r["grading-neutral"][0]);
        Assert.Equal([118, 118, 118], r["grading-exposure1"]);
        Assert.Equal([0, 0], r["radial-two-pass"]);
        Assert.Equal([0, 0], r["radial-one-pass"]);
        Assert.Equal(0, r["broken-shader"][0]);
        Assert.Single(output.Split('\n'), l => l.Contains("shader 'Hidden/PostEffect/ColorGrading' is not loaded", StringComparison.Ordinal));
    }

    private static Dictionary<string, int[]> Probe(string shaders) => Probe(shaders, out _);

    private static Dictionary<string, int[]> Probe(string shaders, out string output)
    {
        var (code, text) = DesktopProcess.RunCopy(DesktopProcess.EffectsProbeDll, shaders);
        output = text;
        Assert.True(code == 0 && text.Contains("done"), $"probe failed ({code})\n{text}");
        return text.Split('\n')
            .Select(l => l.Trim().Split(' '))
            .Where(p => p.Length >= 2 && p[0].Contains('-') && p.Skip(1).All(v => int.TryParse(v, CultureInfo.InvariantCulture, out _)))
            .ToDictionary(p => p[0], p => p.Skip(1).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray());
    }

    private static double Linear(int b)
    {
        var c = b / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
