using System.Runtime.CompilerServices;

// Tests and benchmarks drive the reassembly and queue directly.
[assembly: InternalsVisibleTo("Tarnveil.Client.Tests")]
[assembly: InternalsVisibleTo("Tarnveil.Bench")]
