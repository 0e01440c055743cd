/*
 * Chooses whether a progress title shows percentage, value, maximum or both.
 */
namespace Tarnveil.UI;

public enum ProgressTitleType
{
    /// <summary>"42%".</summary>
    Percent,

    /// <summary>"3/10".</summary>
    ValueAndMax,

    Value,
    Max,
}
