namespace Tarnveil.Engine;

/// <summary>Loads registered scenes (see <see cref="SceneRegistry"/>) into the current host, at once or over frames.</summary>
public static class SceneLoader
{
    /// <summary>Root objects built per frame by an asynchronous load.</summary>
    public static int RootsPerFrame { get; set; } = 16;

    /// <summary>Raised after a scene was loaded and its objects woken.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Loads the scene now. Unknown or unreadable scenes are logged and give null; bad parts are logged and skipped.</summary>
    public static Scene? Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var host = EngineObject.RequireHost();
        var build = SceneBuild.Start(host, name);
        return build is null ? null : Activate(host, build, mode);
    }

    /// <summary>Starts loading over frames; null (logged) when there is no such scene.</summary>
    public static SceneLoadOperation? LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var host = EngineObject.RequireHost();
        var build = SceneBuild.Start(host, name);
        return build is null ? null : new SceneLoadOperation(host, build, mode);
    }

    internal static Scene Activate(EngineHost host, SceneBuild build, SceneLoadMode mode)
    {
        var scene = build.Activate(host, mode);
        SafeEvents.Raise(SceneLoaded, "SceneLoader.SceneLoaded", scene, mode);
        return scene;
    }
}
