/*
 * Drives the repository's shell script and the development server as real child processes and
 * checks exit codes, printed text and files. Run starts a process and waits for its end, and two
 * of the tests use it; the ready-file test starts the server itself because that process keeps
 * running until it is killed. Input and output folders come from TempTree. Script paths hang off
 * RepoRoot, while the server assembly is taken from the test's own output folder, so a build must
 * have put it there.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarnveil.Tools.Tests;

/// <summary>The repository's own scripts and the dev server's start-up, run as a newcomer runs them.</summary>
public sealed class RunScriptsTests
{
    /// <summary>
    /// Climbs from the test output folder to the nearest parent holding Tarnveil.slnx, and throws
    /// once the drive root has been passed without finding it.
    /// </summary>
    private static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarnveil.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new DirectoryNotFoundException("no Tarnveil.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Goes into both result files, so the same reason occurs twice and must be grouped as "2 x".
    /// The message holds XML entities, which the summary has to print decoded.
    /// </summary>
    private const string Skipped = """
            <UnitTestResult testName="A.B.Window" outcome="NotExecuted">
              <Output>
                <ErrorInfo>
                  <Message>Xvfb isn&apos;t installed (apt-get install xvfb) &amp; no window</Message>
                </ErrorInfo>
              </Output>
            </UnitTestResult>
        """;

    [Fact]
    public void The_test_summary_is_counted_from_the_result_files_whatever_the_language()
    {
        using var tree = new TempTree();
        tree.Write("results/a.trx", $"""
            <?xml version="1.0" encoding="utf-8"?>
            <TestRun><Results>
            <UnitTestResult testName="A.B.One" outcome="Passed" />
            <UnitTestResult testName="A.B.Two" outcome="Failed">
              <Output><ErrorInfo><Message>Assert.Equal() Failure</Message></ErrorInfo></Output>
            </UnitTestResult>
            {Skipped}
            </Results></TestRun>
            """);
        tree.Write("results/b.trx", $"""
            <TestRun><Results>
            <UnitTestResult testName="C.D.Three" outcome="Passed" />
            <UnitTestResult testName="C.D.Four" outcome="Passed" />
            {Skipped}
            </Results></TestRun>
            """);

        // Totals over both files are One, Three and Four passed, Two failed, and the shared entry
        // skipped twice. The German locale must not change the wording or the counts.
        var (code, output) = Run("bash", [Path.Combine(RepoRoot, "tools", "test-summary.sh"), tree.PathOf("results")], ("LANG", "de_DE.UTF-8"));
        Assert.Equal(0, code);
        var lines = output.TrimEnd().Split('\n');
        Assert.Equal("3 passed, 1 failed, 2 skipped", lines[^1]);
        Assert.Contains("  2 x Xvfb isn't installed (apt-get install xvfb) & no window", lines);

        Directory.CreateDirectory(tree.PathOf("empty"));
        var (_, none) = Run("bash", [Path.Combine(RepoRoot, "tools", "test-summary.sh"), tree.PathOf("empty")]);
        // Run puts stderr after stdout, so this also fails if the script prints an error after its
        // totals.
        Assert.EndsWith("0 passed, 0 failed, 0 skipped", none.TrimEnd());
    }

    [Fact]
    public void A_taken_port_is_one_line_and_a_failing_exit_never_a_stack_trace()
    {
        // Port 0 lets the system choose a free port, and the listener holds it until the test
        // ends, so the server is bound to collide with it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var tree = new TempTree();

        // The first round collides on the HTTP port. The second gives HTTP a free port, so that
        // start-up gets as far as the occupied game port.
        foreach (var args in new[] { new[] { "--http-port", port.ToString() }, ["--http-port", "0", "--game-port", port.ToString()] })
        {
            var (code, output) = Run("dotnet", [DevServerDll, .. args, "--update-root", tree.Root, "--quiet"]);
            Assert.Equal(1, code);
            var error = output.Split('\n').Where(l => l.StartsWith("Tarnveil.DevServer: ", StringComparison.Ordinal)).ToList();
            Assert.True(error.Count == 1, output);
            Assert.Contains("127.0.0.1:" + port, error[0]);
            Assert.Contains("address already in use", error[0], StringComparison.OrdinalIgnoreCase);
            // Stack frames in .NET traces start with this text.
            Assert.DoesNotContain("   at ", output);
        }
    }

    [Fact]
    public void Free_ports_are_picked_and_written_to_the_ready_file()
    {
        using var tree = new TempTree();
        var ready = tree.PathOf("ports");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DevServerDll, "--http-port", "0", "--game-port", "0", "--update-root", tree.Root, "--ready-file", ready, "--quiet" })
        {
            psi.ArgumentList.Add(a);
        }

        using var server = Process.Start(psi)!;
        try
        {
            string? line;
            // Blocks until the server announces the file, which is when it can be read. A null
            // line means the output closed first, normally because the server exited, and the
            // assert below then fails.
            while ((line = server.StandardOutput.ReadLine()) is not null && !line.StartsWith("ports written to", StringComparison.Ordinal))
            {
            }

            Assert.NotNull(line);
            // The file has one name=port pair on a line, such as http=50123.
            var ports = File.ReadAllLines(ready).Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1]));
            Assert.All(ports.Values, p => Assert.InRange(p, 1, 65535));
            Assert.NotEqual(ports["http"], ports["game"]);
            foreach (var p in ports.Values)
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, p);
            }
        }
        finally
        {
            // Runs when an assert fails too, so no server outlives the test. Waiting for the exit
            // comes before the temp folder is deleted, as the using variables are disposed after
            // this block.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    private static string DevServerDll => Path.Combine(AppContext.BaseDirectory, "Tarnveil.DevServer.dll");

    /// <summary>
    /// Runs a program to its end and returns its exit code with stdout followed by stderr, not
    /// interleaved. The env pairs are set on top of the inherited environment.
    /// </summary>
    private static (int Code, string Output) Run(string file, string[] args, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (name, value) in env)
        {
            psi.Environment[name] = value;
        }

        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read. Reading them one after the
        // other could hang both processes once the child fills the pipe nobody is reading.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.Result);
    }
}
