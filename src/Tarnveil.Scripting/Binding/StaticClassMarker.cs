namespace Tarnveil.Scripting;

/// <summary>Stands in for the C# type of bindings that have none (the globals, static-only tables).</summary>
internal sealed class StaticClassMarker
{
    private StaticClassMarker()
    {
    }
}
