/*
 * Runs the desktop executable as a separate process from a freshly packed copy and checks its exit
 * code, its output and, in several cases, pixels of its screenshot. Each test makes its own
 * temporary folder, lets PackedCopy build the app below it, keeps the run's data folder under the
 * same root and deletes everything in a finally block. The copy's configured update addresses have
 * no listener, which is what brings the boot test to its network dialog. The internal helpers also
 * serve the test classes that import this one statically.
 */
using System.Text.Json.Nodes;
using StbImageSharp;
using Tarnveil.DevServer;
using Tarnveil.Pack;

namespace Tarnveil.Desktop.Tests;

/// <summary>The shell's own boot in a real window: loading view, then the update flow's dialog.</summary>
public class ShellBootSmokeTests
{
    [XvfbFact]
    public void Boot_draws_the_loading_view_and_the_network_dialog_with_vietnamese_texts()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-boot-smoke-");
        try
        {
            var app = PackedCopy(dir.FullName);
            var shot = Path.Combine(dir.FullName, "boot.png");
            // No update address is passed here, so the boot uses the unreachable ones PackedCopy
            // wrote and has 120 fixed steps to fail and show the dialog.
            var (code, output) = DesktopProcess.RunCopy(
                Path.Combine(app, "Tarnveil.Desktop.dll"), "--fixed-step", "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit code {code}\n{output}");
            Assert.Contains("dialog: Nhắc nhở: Mạng lỗi, kiểm tra lại mạng!", output);
            Assert.Contains("OnShown", output);
            Assert.True(File.Exists(shot), "no screenshot written\n" + output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // The dialog (600 x 340, centred) stands out from the dimmed loading view around it.
            var inside = Pixel(image, 400, 300);
            // Centred in 1280 x 720, the dialog spans x 340 to 940 and y 190 to 530. The point at
            // x 400 is therefore inside and the one at x 200 outside, both on row 300.
            var outside = Pixel(image, 200, 300);
            Assert.True(Distance(inside, outside) > 12, $"dialog body {inside} looks like the background {outside}");
            Assert.True(Bright(image, 560, 212, 720, 248) > 150, "the dialog title is missing");
            Assert.True(Bright(image, 480, 332, 800, 368) > 300, "the dialog text is missing");
            Assert.True(Bright(image, 440, 460, 580, 495) > 100, "the retry button caption is missing");

            // Below it the loading view: status text, the progress bar filled nearly to the end, the version label.
            Assert.True(Bright(image, 520, 588, 760, 618, 300) > 150, "the status text is missing");
            // This point lies left of the window's middle, so a nearly full bar has to cover it;
            // the fill is recognised by red leading blue by more than 50.
            var bar = Pixel(image, 500, 640);
            Assert.True(bar.R > 100 && bar.R > bar.B + 50, $"the progress bar fill is {bar}");
            // The lower threshold of 200 lets dimmer glyph pixels count, and 30 of them are enough
            // for this small 88 x 18 area.
            Assert.True(Bright(image, 1190, 686, 1278, 704, 200) > 30, "the version label is missing");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [XvfbFact]
    public void The_very_first_frame_shows_the_launch_picture_not_black()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-first-frame-");
        try
        {
            var app = PackedCopy(dir.FullName);
            var shot = Path.Combine(dir.FullName, "first.png");
            // With a single frame the screenshot can only show what is drawn before any loading
            // progress.
            var (code, output) = DesktopProcess.RunCopy(
                Path.Combine(app, "Tarnveil.Desktop.dll"), "--fixed-step", "--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0 && File.Exists(shot), $"exit code {code}\n{output}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // A black corner would be 13 + 27 + 42 = 82 away from this colour, so the limit of 8
            // tells the launch picture from an empty window.
            Assert.True(Distance(Pixel(image, 20, 20), (0x0d, 0x1b, 0x2a)) < 8, $"corner is {Pixel(image, 20, 20)}");
            Assert.True(Bright(image, 500, 310, 780, 380, 300) > 200, "the game's name is missing");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [XvfbFact]
    public void The_log_console_opens_expanded_on_its_memory_page_with_chinese_labels()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-console-smoke-");
        try
        {
            var app = PackedCopy(dir.FullName);
            var shot = Path.Combine(dir.FullName, "console.png");
            var (code, output) = DesktopProcess.RunCopy(
                Path.Combine(app, "Tarnveil.Desktop.dll"), "--fixed-step", "--frames", "120", "--console", "memory", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0 && File.Exists(shot), $"exit code {code}\n{output}");

            // 600 x 360 at the fixed scale of 1.5 from the top-left corner: title strip, tabs, the page's two buttons.
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            var panel = Pixel(image, 450, 400);
            Assert.True(Distance(panel, (32, 33, 37)) < 24, $"the window body is {panel}");
            // At scale 1.5 the window covers 900 x 540 pixels, so (905, 600) lies beyond both its
            // right and its bottom edge and must differ from the body colour.
            Assert.True(Distance(Pixel(image, 905, 600), panel) > 12, "the window reaches past 900 pixels");
            Assert.True(Bright(image, 400, 4, 500, 26) > 60, "the DEBUGGER title is missing");
            Assert.True(Bright(image, 150, 38, 230, 66) > 60, "the Memory tab's white label is missing");
            Assert.True(Bright(image, 380, 114, 520, 140) > 120, "the unload button's caption is missing");
            Assert.True(Bright(image, 380, 147, 520, 172) > 120, "the collection button's caption is missing");
            // Bright only counts light pixels and cannot tell one glyph from another, so a
            // character without a font has to be caught through the log.
            Assert.DoesNotContain("no installed font has", output);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [XvfbFact]
    public void Text_copied_through_the_desktop_platform_side_comes_back_from_the_window_systems_clipboard()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-clipboard-smoke-");
        try
        {
            var app = PackedCopy(dir.FullName);
            // Mixes Latin letters with Vietnamese marks and Chinese characters, so a clipboard
            // path that loses non-ASCII text fails the comparison.
            const string text = "Mã mời: TV-2026 你好";
            var (code, output) = DesktopProcess.RunCopy(
                Path.Combine(app, "Tarnveil.Desktop.dll"), "--fixed-step", "--frames", "20", "--platform-side", "desktop", "--clipboard", text, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit code {code}\n{output}");
            // The child process does the reading back itself and prints the result; the quotes
            // around the text also expose added or missing characters at its ends.
            Assert.Contains($"clipboard drill: read back '{text}'", output);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// A plain Fact is enough, because each run is headless and started without a display.
    /// </summary>
    [Fact]
    public void A_headless_session_recorded_by_the_executable_replays_to_the_same_world_and_a_foreign_file_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("tarnveil-session-smoke-");
        try
        {
            var app = Path.Combine(PackedCopy(dir.FullName), "Tarnveil.Desktop.dll");
            var file = Path.Combine(dir.FullName, "boot.rec");
            // Records 45 frames, so the replays, which stop at frame 40, end inside the recording.
            var (code, output) = DesktopProcess.RunCopyWithoutDisplay(app, "--headless", "--frames", "45", "--record", file, "--data-dir", Path.Combine(dir.FullName, "rec"));
            Assert.True(code == 0 && File.Exists(file), $"exit code {code}\n{output}");

            // Holds the checksum line of each replay. Both runs read the same recording but get
            // their own data folder, so the second cannot depend on what the first one saved.
            var sums = new List<string>();
            foreach (var run in new[] { "a", "b" })
            {
                (code, output) = DesktopProcess.RunCopyWithoutDisplay(app, "--headless", "--replay", file, "--until", "40", "--data-dir", Path.Combine(dir.FullName, run));
                Assert.True(code == 0, $"exit code {code}\n{output}");
                // Exactly one such line may appear. Its fixed prefix is the same in both runs, so
                // comparing the whole lines compares the checksums.
                sums.Add(Assert.Single(output.Split('\n'), l => l.StartsWith("replay ended at frame 40: world checksum ", StringComparison.Ordinal)));
            }

            Assert.Equal(sums[0], sums[1]);

            // Overwrites the recording, which is possible only now that both replays are done with
            // it.
            File.WriteAllText(file, "not a recording");
            (code, output) = DesktopProcess.RunCopyWithoutDisplay(app, "--headless", "--replay", file, "--data-dir", Path.Combine(dir.FullName, "c"));
            // Exit code 2 is a deliberate refusal, paired with a message that names the reason.
            Assert.Equal(2, code);
            Assert.Contains("not a session recording", output);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>The dev web server for a packed copy: its update folder, the demo's web pages and a voice folder under <paramref name="root"/>.</summary>
    internal static async Task<DevHttpServer> StartWebServer(string app, string root)
    {
        var http = new DevHttpServer(new DevHttpServerOptions
        {
            UpdateRoot = Path.Combine(app, ContentPacker.UpdateFolderName),
            WebRoot = Path.Combine(DesktopProcess.RepoRoot, "content", "web"),
            VoiceRoot = Path.Combine(root, "voice"),
        });
        // The server is running before it is handed back, so callers can pass its addresses to the
        // app at once; disposing it is their job.
        await http.StartAsync();
        return http;
    }

    /// <summary>
    /// The executable copied with the packed demo content beside it, and an update address where nobody
    /// listens, so the update check fails the same way on every machine.
    /// </summary>
    internal static string PackedCopy(string root)
    {
        var source = Path.GetDirectoryName(DesktopProcess.DesktopDll)!;
        var app = Path.Combine(root, "app");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            // Leaves out content folders already present in the build output, so the copy holds
            // only what the packer writes below. Only the first path segment is compared, so a
            // folder of the same name deeper down is still copied.
            if (relative.Split(Path.DirectorySeparatorChar)[0] is ContentPacker.PackagedFolderName or ContentPacker.ResourcesFolderName or ContentPacker.UpdateFolderName)
            {
                continue;
            }

            var target = Path.Combine(app, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy without the overwrite flag throws if the target exists, so each call needs
            // a root that has no "app" folder yet.
            File.Copy(file, target);
        }

        // Has to run before the config is edited, because the packer supplies the Resources folder
        // in the copy that the config is read from.
        new ContentPacker(Path.Combine(DesktopProcess.RepoRoot, "content"), app).Run();
        var config = Path.Combine(app, ContentPacker.ResourcesFolderName, "plantformConfig.json");
        var json = JsonNode.Parse(File.ReadAllText(config))!.AsObject();
        json["versionUrl"] = "http://127.0.0.1:1/version.php";
        // The string is not interpolated, so $version goes into the config literally.
        json["updateUrl"] = "http://127.0.0.1:1/update/$version/";
        File.WriteAllText(config, json.ToJsonString());
        return app;
    }

    /// <summary>
    /// Reads row by row at four bytes per pixel, so the image must be loaded as RGBA; alpha is
    /// dropped. In a 1280-wide image (400, 300) starts at byte (300 * 1280 + 400) * 4 = 1537600.
    /// Keep x below the width, or the index runs into the next row.
    /// </summary>
    internal static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Sum of the channel differences, from 0 for equal colours to 765 between black and white. The
    /// bytes are widened to int before subtracting, so negative differences do not wrap.
    /// </summary>
    internal static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Pixels in the rectangle whose channels add up to more than <paramref name="threshold"/> (glyphs on the dark UI).</summary>
    internal static int Bright(ImageResult image, int x0, int y0, int x1, int y1, int threshold = 360)
    {
        // The right and bottom edges are exclusive and the comparison is strict: at the default of
        // 360 a grey of 120 per channel does not count, while 121 does.
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                n += r + g + b > threshold ? 1 : 0;
            }
        }

        return n;
    }
}
