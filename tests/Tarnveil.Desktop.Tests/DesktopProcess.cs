using System.Diagnostics;

namespace Tarnveil.Desktop.Tests;

/// <summary>Runs the built executable, under a virtual display when asked.</summary>
public static class DesktopProcess
{
    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    /// <summary>The executable's own build output (next to its native libraries).</summary>
    public static string DesktopDll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var config = here.Parent?.Name ?? "Release"; // bin/<config>/<tfm>/
            var root = here;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tarnveil.slnx")))
            {
                root = root.Parent;
            }

            if (root is null)
            {
                return Path.Combine(AppContext.BaseDirectory, "Tarnveil.Desktop.dll");
            }

            return Path.Combine(root.FullName, "src", "Tarnveil.Desktop", "bin", config, here.Name, "Tarnveil.Desktop.dll");
        }
    }

    public static (int ExitCode, string Output) Run(bool underXvfb, params string[] args) => Run(underXvfb, false, args);

    /// <summary>Runs with no X display at all.</summary>
    public static (int ExitCode, string Output) RunWithoutDisplay(params string[] args) => Run(false, true, args);

    private static (int ExitCode, string Output) Run(bool underXvfb, bool noDisplay, string[] args)
    {
        var psi = new ProcessStartInfo
        {
            FileName = underXvfb ? XvfbRun! : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                psi.ArgumentList.Add(a);
            }
        }

        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (noDisplay)
        {
            psi.Environment.Remove("DISPLAY");
        }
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

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
}
