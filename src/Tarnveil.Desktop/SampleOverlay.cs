using Tarnveil.Backend.Raylib;
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>The sample's 2D layer: a panel in the top-left corner.</summary>
public static class SampleOverlay
{
    public static readonly Color PanelColor = new(0.95f, 0.8f, 0.1f);

    public static void Draw() => Draw2D.FillRect(16, 16, 200, 60, PanelColor);
}
