using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tarnveil.Client.Tests")]
[assembly: InternalsVisibleTo("Tarnveil.Bench")]
