namespace Tarnveil.Scripting;

/// <summary>Read access to the value inside a value userdata, usable from unconstrained generic code.</summary>
internal interface IValueHolder<out T>
{
    T Held { get; }
}
