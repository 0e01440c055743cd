using Tarnveil.Engine;

namespace Tarnveil.Scripting.Tests;

/// <summary>Stands in for the script manager component that owns the script host's routines.</summary>
public sealed class RoutineOwner : Component
{
}
