using StbImageSharp;
using Tarnveil.DevServer;
using Tarnveil.DevServer.Game;
using Tarnveil.Pack;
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
            await using var http = new DevHttpServer(new DevHttpServerOptions
            {
                UpdateRoot = Path.Combine(app, ContentPacker.UpdateFolderName),
                WebRoot = Path.Combine(DesktopProcess.RepoRoot, "content", "web"),
                VoiceRoot = Path.Combine(dir.FullName, "voice"),
            });
            await http.StartAsync();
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

            // The log console opened over the world.
            Assert.True(Near(Shot(10), 20, 200, 600, 500, ConsolePanel, 12) > 100_000, "the log console is not open");
        }
        finally
        {
            dir.Delete(true);
        }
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
