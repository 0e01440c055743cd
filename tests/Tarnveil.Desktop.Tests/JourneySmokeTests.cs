using StbImageSharp;
using Tarnveil.DevServer.Game;
using static Tarnveil.Desktop.Tests.ShellBootSmokeTests;

namespace Tarnveil.Desktop.Tests;

/// <summary>The scripted player's journey in a real window against the local servers, judged by its pictures.</summary>
public class JourneySmokeTests
{
    private static readonly (byte R, byte G, byte B) DialogTitle = (0xf2, 0xd3, 0x8a);
    private static readonly (byte R, byte G, byte B) HeadBarFill = (236, 180, 60);
    private static readonly (byte R, byte G, byte B) HitNumber = (255, 200, 40);
    private static readonly (byte R, byte G, byte B) HurtNumber = (235, 60, 50);
    private static readonly (byte R, byte G, byte B) OwnChatBubble = (150, 220, 120);
    private static readonly (byte R, byte G, byte B) ConsolePanel = (30, 32, 37);

    [XvfbFact]
    public async Task The_windowed_journey_passes_every_step_and_each_picture_shows_its_step()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-journey-");
        try
        {
            var app = PackedCopy(dir.FullName);
            await using var http = await StartWebServer(app, dir.FullName);
            await using var game = GameServer.StartNew(new GameServerOptions { Bots = 3, Log = _ => { } });
            var shots = Path.Combine(dir.FullName, "shots");

            var (code, output) = DesktopProcess.RunCopy(
                Path.Combine(app, "Tarnveil.Desktop.dll"), "--fixed-step", "--journey", "--journey-shots", shots,
                "--data-dir", Path.Combine(dir.FullName, "data"), "--update-url", http.UpdateUrl, "--version-url", http.VersionUrl,
                "--upload-url", http.VoiceUploadUrl, "--game-server", "127.0.0.1:" + game.Port,
                "--microphone-fallback", Path.Combine(DesktopProcess.RepoRoot, "content", "voice", "sample.wav"));
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.Contains("journey: passed, 10 of 10 steps", output);
            Assert.True(File.Exists(Path.Combine(shots, "contact-sheet.png")), "no contact sheet");
            Assert.True(File.Exists(Path.Combine(shots, "journey.gif")), "no animated picture");
            ImageResult Shot(int step) => Load(Directory.GetFiles(shots, $"{step:00}-*.png").Single());

            // The name typed into the login field.
            Assert.True(Bright(Shot(1), 410, 226, 560, 258) > 120, "no typed name in the login field");

            // The guard's words in a dialog; in the fight, the player and the bot under their head bars.
            Assert.True(Near(Shot(3), 340, 190, 940, 270, DialogTitle, 40) > 30, "no dialog title");
            var bars = Near(Shot(5), 0, 160, 1280, 720, HeadBarFill, 30);
            Assert.True(bars > 80, $"no head bars ({bars} pixels of their colour)");

            // The field's haze: the ground far off is greyed, not the town's bright grass.
            var field = Shot(6);
            Assert.True(Chroma(field, 400, 150, 880, 250) < 70, "no fog over the far field");
            Assert.True(Chroma(Shot(2), 0, 300, 300, 500) > 80, "the town's grass is greyed too");

            // A damage number over the fight: the player's hits in gold, the bot's in red (the field has no other red
            // or gold below the chat strip and left of the compass).
            var numbers = new[] { Shot(5), Shot(6) }.Sum(shot => Near(shot, 0, 160, 1150, 720, HitNumber, 30) + Near(shot, 0, 160, 1150, 720, HurtNumber, 40));
            Assert.True(numbers > 8, $"no damage number ({numbers} pixels of their colours)");

            // The chat window with our line, then with our voice message's row too.
            var chat = Near(Shot(7), 400, 150, 880, 650, OwnChatBubble, 20);
            var voice = Near(Shot(8), 400, 150, 880, 650, OwnChatBubble, 20);
            Assert.True(chat > 500 && voice > chat + 300, $"own chat bubbles {chat}, then {voice} with the voice row");

            // The log console opened over the world, on its system page: fourteen Chinese labels, drawn as glyphs of
            // their own (a missing font draws nothing, a stand-in box draws the same shape for every character).
            var console = Shot(10);
            Assert.True(Near(console, 20, 200, 600, 500, ConsolePanel, 12) > 100_000, "the log console is not open");
            var rows = LabelRows(console, 12, 86, 100, 420);
            Assert.True(rows.Count == 14, $"{rows.Count} label rows on the console's system page");
            var first = rows.Select(top => GlyphMask(console, 12, top)).ToArray();
            // 操作系统 系统内存 处理器 处理器数量, six rows of 显卡/显存, four of 设备: the same first glyph within a group, others apart.
            int[] group = [0, 1, 2, 2, 3, 3, 3, 3, 3, 3, 4, 4, 4, 4];
            for (var a = 0; a < first.Length; a++)
            {
                for (var b = a + 1; b < first.Length; b++)
                {
                    var apart = MaskDifference(first[a], first[b]);
                    Assert.True(group[a] == group[b] ? apart < 0.3 : apart > 0.5, $"first glyphs of console rows {a} and {b} differ by {apart:0.00}");
                }
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static bool Ink(ImageResult image, int x, int y)
    {
        var (r, g, b) = Pixel(image, x, y);
        return Math.Min(r, Math.Min(g, b)) > 150;
    }

    /// <summary>Tops of the runs of lines with light text between the columns, top to bottom.</summary>
    private static List<int> LabelRows(ImageResult image, int x0, int x1, int y0, int y1)
    {
        int InkOn(int y) => Enumerable.Range(x0, x1 - x0).Count(x => Ink(image, x, y));
        var tops = new List<int>();
        for (var y = y0; y < y1; y++)
        {
            if (InkOn(y) < 5)
            {
                continue;
            }

            tops.Add(y);
            while (y < y1 && InkOn(y) > 0)
            {
                y++;
            }
        }

        return tops;
    }

    /// <summary>The light pixels of one character cell (18 wide, 14 high) from its top-left corner.</summary>
    private static bool[] GlyphMask(ImageResult image, int x0, int y0)
    {
        var mask = new bool[18 * 14];
        for (var y = 0; y < 14; y++)
        {
            for (var x = 0; x < 18; x++)
            {
                mask[(y * 18) + x] = Ink(image, x0 + x, y0 + y);
            }
        }

        return mask;
    }

    /// <summary>Pixels lit in one mask only, over the pixels lit in either.</summary>
    private static double MaskDifference(bool[] a, bool[] b)
    {
        var either = a.Zip(b).Count(p => p.First || p.Second);
        return (double)a.Zip(b).Count(p => p.First != p.Second) / Math.Max(1, either);
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    private static int Near(ImageResult image, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour, int within)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += Distance(Pixel(image, x, y), colour) < within ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Mean colourfulness (largest channel minus smallest) over the rectangle.</summary>
    private static double Chroma(ImageResult image, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                sum += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            }
        }

        return (double)sum / ((x1 - x0) * (y1 - y0));
    }
}
