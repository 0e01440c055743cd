/*
 * Runs the effects probe on a virtual display through DesktopProcess.RunCopy and judges the fight
 * by the measurements the probe prints; of the picture itself only the existence and size are
 * checked.
 */
using System.Globalization;

namespace Tarnveil.Desktop.Tests;

/// <summary>A frame of a fight drawn in a window under Xvfb: the damage number and the hit effect show where they belong.</summary>
public class FightShotTests
{
    [XvfbFact]
    public void A_struck_bot_shows_its_damage_number_above_and_the_spark_on_its_chest()
    {
        var png = Path.Combine(Path.GetTempPath(), $"tv-fight-{Guid.NewGuid():N}.png");
        try
        {
            var (code, text) = DesktopProcess.RunCopy(DesktopProcess.EffectsProbeDll, "--fight", png, Path.Combine(DesktopProcess.RepoRoot, "content", "ui"));
            Assert.True(code == 0 && text.Contains("done"), $"fight shot failed ({code})\n{text}");
            // Each printed line becomes a name with its integers, so "chest-at 640 300" would give
            // [640, 300]. One-word lines are dropped, a word that is no integer becomes -1, and a
            // name printed twice makes ToDictionary throw.
            var values = text.Split('\n').Select(l => l.Trim().Split(' ')).Where(p => p.Length >= 2)
                .ToDictionary(p => p[0], p => p.Skip(1).Select(v => int.TryParse(v, CultureInfo.InvariantCulture, out var n) ? n : -1).ToArray());

            Assert.True(File.Exists(png) && new FileInfo(png).Length > 1000, "no screenshot");
            var box = values["number-box"];
            var chest = values["chest-at"];
            // The box is read as x, y, width, height with y growing downwards, so its bottom edge
            // must have the smaller y.
            Assert.True(box[1] + box[3] < chest[1], $"the number ({string.Join(',', box)}) is not above the chest ({string.Join(',', chest)})");
            Assert.InRange(box[0] + (box[2] / 2), chest[0] - 60, chest[0] + 60);
            Assert.True(values["number-red"][0] > 40, $"digits drawn: {values["number-red"][0]}");
            Assert.True(values["spark-bright"][0] > 200, $"spark drawn: {values["spark-bright"][0]}");
        }
        finally
        {
            File.Delete(png);
        }
    }
}
