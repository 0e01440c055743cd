/*
 * Checks what DesktopOptions.Parse accepts, the message it gives when it refuses, and that the
 * documentation keeps up with its usage text. Parse returns either options with an empty message
 * or null with a reason. The last test takes the option names from DesktopOptions.Usage and looks
 * for each in the README and in the output of run-demo.sh, so it needs bash and the checkout.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tarnveil.Desktop.Tests;

public sealed partial class OptionsTests
{
    /// <summary>
    /// A null error means the row must be accepted; otherwise it is a fragment of the expected
    /// message. In the long --input row the steps are split at ';', and frame numbers may drop from
    /// 12 to 3 once an after= step stands between them. A click needs two numbers, so "5:click=10"
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("--update-url", "http://127.0.0.1:9/update/$version/", null)]
    [InlineData("--update-url", "ftp://127.0.0.1/update/", "--update-url needs an absolute http:// or https:// address")]
    [InlineData("--update-url", "update/$version/", "--update-url needs an absolute")]
    [InlineData("--version-url", "https://cdn.example/version.php", null)]
    [InlineData("--version-url", null, "--version-url needs an absolute")]
    [InlineData("--upload-url", "http://127.0.0.1:9/upload.php", null)]
    [InlineData("--upload-url", "127.0.0.1:9/upload.php", "--upload-url needs an absolute")]
    [InlineData("--game-server", "127.0.0.1:18090", null)]
    [InlineData("--game-server", "[::1]:18090", null)]
    [InlineData("--game-server", "127.0.0.1", "--game-server needs HOST:PORT")]
    [InlineData("--game-server", "127.0.0.1:0", "is not a port number")]
    [InlineData("--game-server", "127.0.0.1:http", "is not a port number")]
    [InlineData("--game-server", "bad host:80", "is not a host name or address")]
    [InlineData("--log", "net,Update", null)]
    [InlineData("--log", "net,bogus", "('bogus' is none)")]
    [InlineData("--log", null, "--log needs channel names")]
    [InlineData("--scripts", "/nonexistent/tarnveil-scripts", "--scripts needs an existing folder")]
    [InlineData("--until", "0", "--until needs a frame number")]
    [InlineData("--record", null, "--record needs a file")]
    [InlineData("--console", "System", null)]
    [InlineData("--console", "2", "--console needs a page")]
    [InlineData("--console", "logs", "--console needs a page")]
    [InlineData("--console", null, "--console needs a page")]
    [InlineData("--input", "10:type=Xin chào;12:key=Return;after=[hud] shown;3:click=250,48;5:drag=1,2,3,4;9:shot=a.png;10:quit=0", null)]
    [InlineData("--input", "x:type=a", "is not FRAME:ACTION=VALUE")]
    [InlineData("--input", "5:press=A", "unknown action or a bad value")]
    [InlineData("--input", "5:key=NoSuchKey", "unknown action or a bad value")]
    [InlineData("--input", "5:click=10", "unknown action or a bad value")]
    [InlineData("--input", null, "--input needs steps")]
    [InlineData("--input-after", null, "--input-after needs a log text")]
    public void Server_addresses_are_checked_when_given(string option, string? value, string? error)
    {
        // A null value leaves the option as the last argument with nothing behind it, which is how
        // a forgotten value looks.
        var parsed = DesktopOptions.Parse(value is null ? [option] : [option, value], out var message);
        if (error is null)
        {
            Assert.NotNull(parsed);
            Assert.Equal(string.Empty, message);
        }
        else
        {
            Assert.Null(parsed);
            Assert.Contains(error, message);
        }
    }

    [Fact]
    public void Game_server_splits_into_host_and_port()
    {
        var parsed = DesktopOptions.Parse(["--game-server", "[::1]:4000", "--update-url", "http://h/u/$version/"], out _)!;
        // The brackets only keep the colons of an IPv6 address apart from the port, so they are
        // gone from the host. $version stays in the address as written.
        Assert.Equal(("::1", 4000, "http://h/u/$version/"), (parsed.GameHost, parsed.GamePort, parsed.UpdateUrl));
    }

    // The README and ./run-demo.sh --help list what the executable takes; a new option must reach both.
    [Fact]
    public void Every_option_of_the_executable_is_in_the_readme_and_in_the_demo_help()
    {
        var root = DesktopProcess.RepoRoot;
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        var options = OptionName().Matches(DesktopOptions.Usage).Select(m => m.Value).Distinct().ToList();
        // Assert.All passes on an empty list, so one known name first proves that the pattern
        // found options.
        Assert.Contains("--game-server", options);
        Assert.All(options, o => Assert.Contains("`" + o, readme));

        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, WorkingDirectory = root };
        psi.ArgumentList.Add("run-demo.sh");
        psi.ArgumentList.Add("--help");
        using var p = Process.Start(psi)!;
        // Output is read to its end before the wait; the other way round, a full pipe could block
        // the script until the wait ran out.
        var help = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("--ports HTTP,GAME", help);
        Assert.All(options, o => Assert.Contains(o, help));
    }

    /// <summary>
    /// Matches a name only where it is the first thing on a line after indentation, so options
    /// mentioned within a description are not counted. Multiline lets ^ match at every line of the
    /// usage text.
    /// </summary>
    [GeneratedRegex(@"(?<=^\s*)--[a-z-]+", RegexOptions.Multiline)]
    private static partial Regex OptionName();
}
