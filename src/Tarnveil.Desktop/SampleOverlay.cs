/*
 * Adds a text panel to the current UiRoot, and the minimap when SampleScene has made one, so both
 * the root and the sample scene must be built beforehand.
 */
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Desktop;

/// <summary>The sample's UI: a panel in the top-left corner with a line of text in three scripts.</summary>
public static class SampleOverlay
{
    public static readonly Color PanelColor = new(0.95f, 0.8f, 0.1f);

    public const string Greeting = "Tarnveil — Xin chào — 你好";

    public static void Build()
    {
        var root = UiRoot.Current!;
        // UiColor is built from bytes here; the alpha is dropped.
        var (r, g, b, _) = PanelColor.ToBytes();
        var panel = new UiGraph();
        panel.DrawRect(360, 60, 0, UiColor.Clear, new UiColor(r, g, b));
        panel.SetXY(16, 16);
        root.AddChild(panel);
        var label = new UiTextField { Text = Greeting, FontSize = 24, Color = UiColor.Black };
        label.TextFormat.Font = "WenQuanYi Micro Hei";
        label.SetXY(28, 30);
        root.AddChild(label);

        if (SampleScene.Minimap is { } rt)
        {
            var texture = new UiTexture("minimap", rt.Width, rt.Height, kind: UiTextureKind.RenderTarget) { Source = rt };
            var loader = new UiLoader { Texture = texture };
            loader.SetSize(rt.Width, rt.Height);
            // Keeps a 16 unit margin on the right: a root 1280 wide and a 256 wide minimap give x
            // = 1008.
            loader.SetXY(root.Width - rt.Width - 16, 16);
            root.AddChild(loader);
        }
    }
}
