/*
 * Packs a fresh copy of the app, starts a dev web server and a game server inside the test
 * process, and drives the windowed executable with a scripted list of input steps. The run leaves
 * three PNG files, which are then judged by colour and by counting pixels in fixed rectangles. The
 * packing, web server and basic pixel helpers come from ShellBootSmokeTests through the static
 * import; this class adds counts against a background colour and between two pictures.
 */
using StbImageSharp;
using Tarnveil.DevServer.Game;
using static Tarnveil.Desktop.Tests.ShellBootSmokeTests;

namespace Tarnveil.Desktop.Tests;

/// <summary>Screens the demo's scripts build, in a real window against the local servers, reached by played input.</summary>
public class ScriptScreenSmokeTests
{
    [XvfbFact]
    public async Task Typed_vietnamese_on_the_login_screen_then_the_character_window_turns_the_figure_under_the_pointer()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-screens-");
        try
        {
            var app = PackedCopy(dir.FullName);
            await using var http = await StartWebServer(app, dir.FullName);
            // Both servers are disposed when the try block ends, before the finally deletes the
            // folder the web server reads from.
            await using var game = GameServer.StartNew(new GameServerOptions { Bots = 0, Log = _ => { } });
            string Shot(string name) => Path.Combine(dir.FullName, name + ".png");

            // Step numbers fall from 16 to 15 across the after= entry, so they count from the
            // awaited log line and not from the start of the run. The "still" shot at 28 has to
            // precede the drag at 30, and "turned" follows it at 50, or the later comparison would
            // show no change.
            var (code, output) = DesktopProcess.RunCopy(
                Path.Combine(app, "Tarnveil.Desktop.dll"), "--fixed-step", "--frames", "3000", "--data-dir", Path.Combine(dir.FullName, "data"),
                "--update-url", http.UpdateUrl, "--version-url", http.VersionUrl, "--game-server", "127.0.0.1:" + game.Port,
                "--input-after", "[demo] login screen shown",
                "--input", $"10:type=Bảo Ngọc;14:shot={Shot("login")};16:key=Return;" +
                    $"after=[hud] joystick and touch pad shown;15:click=250,48;28:shot={Shot("still")};30:drag=600,360,720,360;50:shot={Shot("turned")};52:quit=0");
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.Contains("[demo] entering as Bảo Ngọc", output);
            Assert.Contains("[tools] character window open", output);

            // The name typed over the remembered one, and four item icons: three from bundles, one from the web folder.
            var login = Load(Shot("login"));
            Assert.True(Bright(login, 410, 226, 560, 258) > 120, "the typed name is missing");
            // Guards the right-hand part of the field: a typed name appended to the remembered one
            // would spill past x 560.
            Assert.True(Bright(login, 560, 226, 860, 258) < 10, "more than the typed name is in the field");
            foreach (var slot in new[] { 400, 484, 568, 652 })
            {
                // Each slot is sampled over 56 x 56 = 3136 pixels, inset by 8 from its left edge.
                Assert.True(Unlike(login, slot + 8, 482, slot + 64, 538, (0x0b, 0x16, 0x22)) > 40, $"the icon slot at x {slot} is empty");
            }

            // The player's figure beside the card, drawn inside the UI by a model panel.
            Assert.True(Unlike(login, 100, 240, 240, 580, (0x0d, 0x1b, 0x2a)) > 4000, "no figure beside the login card");

            // Centre of the fourth slot's sampled square: 652 + 36 = 688 across, halfway between
            // 482 and 538 down.
            var gem = Pixel(login, 688, 510);
            Assert.True(gem.G > 120 && gem.G > gem.R + 40, $"the web icon is {gem}");

            // The figure stands in the panel, and the drag turned it.
            var still = Load(Shot("still"));
            var turned = Load(Shot("turned"));
            Assert.True(Differing(still, turned, 440, 150, 840, 550) > 200, "the figure did not turn");
            Assert.True(Unlike(still, 440, 150, 840, 550, (0x24, 0x40, 0x5e)) > 1500, "no figure in the model panel");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>
    /// Counts pixels more than 60 away from the background, summed over the channels; x1 and y1 are
    /// exclusive.
    /// </summary>
    private static int Unlike(ImageResult image, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) background)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += Distance(Pixel(image, x, y), background) > 60 ? 1 : 0;
            }
        }

        return n;
    }

    private static int Differing(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += Distance(Pixel(a, x, y), Pixel(b, x, y)) > 30 ? 1 : 0;
            }
        }

        return n;
    }
}
