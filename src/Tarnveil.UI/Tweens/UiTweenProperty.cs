namespace Tarnveil.UI;

public enum UiTweenProperty
{
    XY,
    Scale,
    Alpha,
    Size,
    Rotation,

    /// <summary>No object property: the value is only reported through OnUpdate.</summary>
    Value,
}
