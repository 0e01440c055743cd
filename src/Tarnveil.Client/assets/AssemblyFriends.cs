using System.Runtime.CompilerServices;

// Tests and benchmarks drive internals directly (socket reassembly and queue, asset loading).
[assembly: InternalsVisibleTo("Tarnveil.Client.Tests")]
[assembly: InternalsVisibleTo("Tarnveil.Bench")]
