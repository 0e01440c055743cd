namespace Tarnveil.Scripting;

/// <summary>Placeholder for unused argument slots of the fixed-arity call helpers.</summary>
internal readonly struct Unit
{
}
