/*
 * Starts a process, drains both of its output streams while it runs, and turns a non-zero exit
 * code into an exception that carries the error text.
 */
using System.Diagnostics;

namespace Tarnveil.Bench.Update;

/// <summary>Runs a command-line tool to completion as a baseline measured in the same run.</summary>
internal static class ExternalTool
{
    public static void Run(string file, IEnumerable<string> args, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var arg in args)
        {
            // ArgumentList quotes each entry as needed, so paths with spaces stay one argument.
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
        // Both reads start before the wait: a child that fills a redirected pipe nobody reads
        // would block, and WaitForExit would not return.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Task.WaitAll(output, error);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {error.Result}");
        }
    }
}
