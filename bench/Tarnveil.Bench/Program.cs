using BenchmarkDotNet.Running;

namespace Tarnveil.Bench;

public static class Program
{
    public static int Main(string[] args) =>
        args is ["--load-assemblies", var folder] ? Boot.BootBenchmark.LoadAssemblies(folder) : Run(args);

    // Apart from Main, so the bare start of the boot benchmark never loads the benchmark library.
    private static int Run(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
