using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>Something that lays out immediate-mode GUI once a pass (a diagnostics window, a tool).</summary>
public interface IGuiClient
{
    void DrawGui(ImmediateGui gui);
}

/// <summary>
/// The GUI clients of the process, run in the order they joined on every GUI pass, above the UI.
/// A client that throws is logged and the others still run.
/// </summary>
public static class GuiLayer
{
    private static readonly List<IGuiClient> Clients = [];
    private static ImmediateGui? last;

    public static int Count => Clients.Count;

    public static void Add(IGuiClient client)
    {
        if (!Clients.Contains(client))
        {
            Clients.Add(client);
        }
    }

    public static void Remove(IGuiClient client) => Clients.Remove(client);

    /// <summary>One pass: the pointer in, every client laid out, the draw list in <see cref="ImmediateGui.DrawList"/>.</summary>
    public static void Run(ImmediateGui gui, in GuiInput input)
    {
        gui.Begin(input);
        for (var i = 0; i < Clients.Count; i++)
        {
            try
            {
                Clients[i].DrawGui(gui);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"GUI pass ({Clients[i].GetType().Name})");
            }
        }

        gui.End();
        last = gui;
    }

    /// <summary>Whether a GUI window of the last pass covers the point (top-left pixels).</summary>
    public static bool Covers(System.Numerics.Vector2 point) => Clients.Count > 0 && last is { } gui && gui.Covers(point);

    /// <summary>The pointer as the engine's input saw it this frame, turned to top-left pixels.</summary>
    public static GuiInput PointerFromInput() =>
        new(new System.Numerics.Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y),
            Input.GetMouseButton(0), Input.MouseScrollDelta.Y);

    /// <summary>No clients (tests).</summary>
    public static void Reset()
    {
        Clients.Clear();
        last = null;
    }
}

/// <summary>Runs the GUI layer at the end of the render, over the cameras and the UI, and draws it.</summary>
public sealed class GuiLayerDriver : IDisposable
{
    private readonly RenderPipeline pipeline;
    private readonly IUiRenderer renderer;
    private readonly Action pass;

    public GuiLayerDriver(RenderPipeline pipeline, IFontMetrics fonts, IUiRenderer renderer)
    {
        this.pipeline = pipeline;
        this.renderer = renderer;
        Gui = new ImmediateGui(fonts);
        pass = () =>
        {
            if (GuiLayer.Count == 0)
            {
                return;
            }

            GuiLayer.Run(Gui, GuiLayer.PointerFromInput());
            renderer.Render(Gui.DrawList);
        };
        pipeline.Overlays.Add(pass);
    }

    public ImmediateGui Gui { get; }

    public void Dispose() => pipeline.Overlays.Remove(pass);
}
