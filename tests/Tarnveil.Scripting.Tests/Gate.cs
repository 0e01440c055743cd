using Tarnveil.Engine;

namespace Tarnveil.Scripting.Tests;

/// <summary>An engine awaitable opened by the test.</summary>
public sealed class Gate : IRoutineAwaitable
{
    public bool IsDone { get; set; }
}
