using System.Text.Json;

namespace Tarnveil.Engine;

/// <summary>One scene being built: root objects a few at a time, then fields, then activation.</summary>
internal sealed class SceneBuild
{
    private readonly SceneSource source;
    private readonly JsonElement[] objects;
    private readonly HierarchyBuilder builder;
    private JsonElement settings;
    private int next;
    private bool fieldsDone;

    private SceneBuild(EngineHost host, SceneSource source, JsonElement[] objects)
    {
        this.source = source;
        this.objects = objects;
        builder = new HierarchyBuilder(host, $"Scene '{source.Name}' ({source.Origin})", source.Bundle, sceneScope: true);
    }

    public string Name => source.Name;

    /// <summary>Share of the building done, 0 to 1.</summary>
    public float Built => objects.Length == 0 ? (fieldsDone ? 1f : 0f) : (fieldsDone ? 1f : 0.99f * next / objects.Length);

    public bool IsBuilt => fieldsDone;

    private void RunBuilder(EngineHost host, Scene scene, Action<Scene> build)
    {
        // New objects join the active scene, so the scene being built is active while its code runs.
        var active = host.ActiveScene;
        host.SetActiveScene(scene);
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"building scene '{source.Name}'");
        }
        finally
        {
            if (!ReferenceEquals(active, scene) && active.IsLoaded)
            {
                host.SetActiveScene(active);
            }
        }
    }

    /// <summary>Reads the scene's file; an unknown name or a file that is not a scene is logged and gives null.</summary>
    public static SceneBuild? Start(EngineHost host, string name)
    {
        var source = SceneRegistry.Find(name);
        if (source is null)
        {
            Log.Error($"Scene '{name}' is not registered and not in any loaded bundle");
            return null;
        }

        if (source.Build is not null)
        {
            return new SceneBuild(host, source, []);
        }

        if (source.ReadText() is not { } json)
        {
            Log.Error($"Scene '{name}' ({source.Origin}) could not be read");
            return null;
        }

        var top = TemplateFiles.ParseDocument(json, source.Origin, "scene", "objects", JsonValueKind.Array);
        if (top is not { } doc)
        {
            return null;
        }

        var build = new SceneBuild(host, source, [.. doc.GetProperty("objects").EnumerateArray()]);
        if (doc.TryGetProperty("renderSettings", out var rs))
        {
            build.settings = rs;
        }

        return build;
    }

    /// <summary>Builds up to <paramref name="rootBudget"/> root objects (with their children); true once everything is built.</summary>
    public bool Step(int rootBudget)
    {
        for (var n = 0; n < Math.Max(1, rootBudget) && next < objects.Length; n++)
        {
            builder.BuildRoot(objects[next++]);
        }

        if (next >= objects.Length && !fieldsDone)
        {
            builder.ApplyFields();
            fieldsDone = true;
        }

        return fieldsDone;
    }

    /// <summary>Creates the scene, retires the others when <paramref name="mode"/> is single, and wakes the built objects.</summary>
    public Scene Activate(EngineHost host, SceneLoadMode mode)
    {
        while (!Step(int.MaxValue))
        {
        }

        var scene = host.CreateScene(source.Name);
        scene.Handle = SceneRegistry.IndexOf(source.Name);
        ApplySettings(scene.RenderSettings);
        if (mode == SceneLoadMode.Single)
        {
            var old = host.Scenes.Where(s => !ReferenceEquals(s, scene) && !ReferenceEquals(s, host.KeptScene)).ToList();
            host.SetActiveScene(scene);
            foreach (var s in old)
            {
                host.UnloadScene(s);
            }
        }

        foreach (var root in builder.Roots)
        {
            HierarchyBuilder.Wake(root, scene);
        }

        if (source.Build is { } build)
        {
            RunBuilder(host, scene, build);
        }

        return scene;
    }

    /// <summary>
    /// "renderSettings": { "fog": true, "fogColor": "#8899aa", "fogStart": 20, "fogEnd": 120, "ambient": "#505a66" };
    /// a value of the wrong kind is logged by name and the default kept.
    /// </summary>
    private void ApplySettings(RenderSettings target)
    {
        if (settings.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var p in settings.EnumerateObject())
        {
            var v = p.Value;
            var ok = true;
            switch (p.Name)
            {
                case "fog" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    target.Fog = v.GetBoolean();
                    break;
                case "fogColor" when Color.TryParseHex(v.ValueKind == JsonValueKind.String ? v.GetString() : null, out var fc):
                    target.FogColor = fc;
                    break;
                case "fogStart" when v.ValueKind == JsonValueKind.Number:
                    target.FogStartDistance = v.GetSingle();
                    break;
                case "fogEnd" when v.ValueKind == JsonValueKind.Number:
                    target.FogEndDistance = v.GetSingle();
                    break;
                case "ambient" when Color.TryParseHex(v.ValueKind == JsonValueKind.String ? v.GetString() : null, out var ac):
                    target.AmbientLight = ac;
                    break;
                default:
                    ok = false;
                    break;
            }

            if (!ok)
            {
                Log.Warning($"Scene '{source.Name}' ({source.Origin}): render setting '{p.Name}' is unknown or not valid; kept as it was");
            }
        }
    }
}
