namespace Tarnveil.UI;

/// <summary>Vertical metrics of a font at one size, in UI units.</summary>
/// <param name="Ascent">Distance from the line top to the baseline.</param>
/// <param name="Descent">Distance from the baseline to the line bottom (positive).</param>
/// <param name="LineHeight">Height of one line without extra line spacing.</param>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineHeight);
