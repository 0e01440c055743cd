using System.Diagnostics;

namespace Tarnveil.Desktop.Tests;

/// <summary>Runs the built executable, under a virtual display when asked.</summary>
public static class DesktopProcess
{
    /// <summary>The virtual X server (package xvfb).</summary>
    public static string? Xvfb { get; } = FindOnPath("Xvfb");

    /// <summary>The checkout the tests were built from (the folder with Tarnveil.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tarnveil.slnx")))
            {
                root = root.Parent;
            }

            return root?.FullName ?? throw new DirectoryNotFoundException("no Tarnveil.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The executable's own build output (next to its native libraries).</summary>
    public static string DesktopDll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var config = here.Parent?.Name ?? "Release"; // bin/<config>/<tfm>/
            return Path.Combine(RepoRoot, "src", "Tarnveil.Desktop", "bin", config, here.Name, "Tarnveil.Desktop.dll");
        }
    }

    /// <summary>The screen-effects probe's build output, found like the executable's.</summary>
    public static string EffectsProbeDll => Path.Combine(RepoRoot, "tools", "Tarnveil.EffectsProbe", "bin", Configuration, TargetFramework, "Tarnveil.EffectsProbe.dll");

    private static string Configuration => new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";

    private static string TargetFramework => new DirectoryInfo(AppContext.BaseDirectory).Name;

    public static (int ExitCode, string Output) Run(bool underXvfb, params string[] args) => Run(underXvfb, false, args);

    /// <summary>Runs with no X display at all.</summary>
    public static (int ExitCode, string Output) RunWithoutDisplay(params string[] args) => Run(false, true, args);

    /// <summary>Runs a copy of the executable (one with its own resources beside it) under a virtual display.</summary>
    public static (int ExitCode, string Output) RunCopy(string dll, params string[] args) => Run(true, false, args, dll);

    /// <summary>Runs a copy of the executable with no X display (headless runs).</summary>
    public static (int ExitCode, string Output) RunCopyWithoutDisplay(string dll, params string[] args) => Run(false, true, args, dll);

    /// <summary>Like <see cref="RunCopyWithoutDisplay"/> with <paramref name="home"/> as the user's home, kept afterwards.</summary>
    public static (int ExitCode, string Output) RunCopyWithoutDisplayIn(string home, string dll, params string[] args) => Run(false, true, args, dll, home);

    /// <summary>The user folders a run sees under <paramref name="home"/>: settings go to its "config".</summary>
    public static string ConfigFolder(string home) => Path.Combine(home, "config");

    // Every run gets a home of its own, so no test reads or writes the real user's settings and data.
    private static (int ExitCode, string Output) Run(bool underXvfb, bool noDisplay, string[] args, string? dll = null, string? home = null)
    {
        var ownHome = home is null ? Directory.CreateTempSubdirectory("tarnveil-home-").FullName : null;
        try
        {
            return RunIn(home ?? ownHome!, underXvfb, noDisplay, args, dll ?? DesktopDll);
        }
        finally
        {
            if (ownHome is not null)
            {
                Directory.Delete(ownHome, true);
            }
        }
    }

    private static (int ExitCode, string Output) RunIn(string home, bool underXvfb, bool noDisplay, string[] args, string dll)
    {
        var psi = new ProcessStartInfo
        {
            FileName = "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = ConfigFolder(home);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        if (noDisplay)
        {
            psi.Environment.Remove("DISPLAY");
        }

        var display = string.Empty;
        using var server = underXvfb ? StartXvfb(out display) : null;
        if (server is not null)
        {
            psi.Environment["DISPLAY"] = display;
        }

        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the executable did not finish within two minutes");
            }

            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit(10_000);
            }
        }
    }

    /// <summary>
    /// A private X server on a display number it picks and reports itself, so test runs of several
    /// checkouts on one machine never race for the same number.
    /// </summary>
    private static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo(Xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report a display");
        }

        display = ":" + line.Result.Trim();
        return server;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
}
