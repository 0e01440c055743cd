using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Scenes that ship with the shell, built by code under a name ("launch", "main"). Loading one
/// replaces the active scene; objects kept across loads stay.
/// </summary>
public static class BuiltinScenes
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Action<Scene> build) => Builders[name] = build;

    public static bool Exists(string name) => name is not null && Builders.ContainsKey(name);

    /// <summary>Replaces the active scene with the named one now; false when it is unknown.</summary>
    public static bool Load(string name)
    {
        if (EngineHost.Current is not { } host || !Builders.TryGetValue(name ?? string.Empty, out var build))
        {
            Log.Error($"scene \"{name}\" is not a built-in scene");
            return false;
        }

        var previous = host.ActiveScene;
        var scene = host.CreateScene(name!);
        host.SetActiveScene(scene);
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"building scene \"{name}\"");
        }

        if (!ReferenceEquals(previous, scene))
        {
            host.UnloadScene(previous);
        }

        return true;
    }

    /// <summary>Loads the named scene over the next frames; it activates once <see cref="AsyncOperation.AllowActivation"/> is set.</summary>
    public static AsyncOperation? LoadAsync(string name)
    {
        if (EngineHost.Current is not { } host || !Exists(name))
        {
            Log.Error($"scene \"{name}\" is not a built-in scene");
            return null;
        }

        return new SceneLoad(host, name);
    }

    /// <summary>Forgets every registered scene (tests).</summary>
    public static void Clear() => Builders.Clear();

    private sealed class SceneLoad : AsyncOperation
    {
        private readonly EngineHost host;
        private readonly string name;
        private bool done;

        public SceneLoad(EngineHost host, string name)
        {
            this.host = host;
            this.name = name;
            host.AddFrameHook(FramePhase.BeforeUpdate, Step);
        }

        private void Step()
        {
            if (done)
            {
                return;
            }

            if (!AllowActivation)
            {
                SetProgress(0.9f);
                return;
            }

            // Not removed while the host walks its hooks: that would skip the next one.
            done = true;
            host.Post(() => host.RemoveFrameHook(FramePhase.BeforeUpdate, Step));
            Load(name);
            Complete();
        }
    }
}
