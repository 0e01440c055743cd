using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Core;

public sealed class GraphicsQualityWorldTests : IDisposable
{
    // The town's sun and one of its lamps, as the scene file has them.
    private const string Town = """
        {"format": 1, "kind": "scene", "name": "quality-town", "objects": [
          {"name": "Sun", "rotation": [50, -30, 0], "components": [{"type": "Light", "fields": {"type": "Directional", "intensity": 1.1, "shadows": true, "shadowStrength": 0.7}}]},
          {"name": "Lamp_Gate", "position": [-3, 3, -8], "components": [{"type": "Light", "fields": {"type": "Point", "intensity": 2, "range": 9}}]}
        ]}
        """;

    private readonly ShellTestHost shell = new();

    public GraphicsQualityWorldTests() => SceneRegistry.Register("quality-town", Town);

    public void Dispose()
    {
        SceneRegistry.Unregister("quality-town");
        shell.Dispose();
    }

    private static bool Shadows(string name) => SceneObject.Find(name)!.GetComponent<Light>()!.Shadows;

    [Fact]
    public void Low_levels_take_the_real_time_shadows_away_and_higher_ones_give_back_what_the_scene_asked_for()
    {
        // A scene loaded at a low level comes without shadows.
        GraphicsQuality.Level = 1;
        SceneLoader.Load("quality-town");
        Assert.False(Shadows("Sun"));

        // Up and down by the steps a player takes; the lamp never had shadows and never gets them.
        var seen = new List<(int, bool, bool)>();
        foreach (var level in new[] { 2, 5, 1, 0, 3 })
        {
            GraphicsQuality.Level = level;
            seen.Add((level, Shadows("Sun"), Shadows("Lamp_Gate")));
        }

        Assert.Equal([(2, true, false), (5, true, false), (1, false, false), (0, false, false), (3, true, false)], seen);

        // Loaded again at a high level: as the scene has it.
        SceneLoader.Load("quality-town");
        Assert.True(Shadows("Sun"));
    }
}
