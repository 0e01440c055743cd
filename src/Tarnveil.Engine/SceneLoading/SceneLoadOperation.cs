namespace Tarnveil.Engine;

/// <summary>
/// A scene loading over frames. Progress climbs to 0.9 while the objects are built and stays there
/// while <see cref="AsyncOperation.AllowActivation"/> is false; once allowed, the scene activates and the
/// operation completes. A scene held that way activates in the frame that allows it, after the updates.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly SceneBuild build;
    private readonly EngineHost host;
    private readonly SceneLoadMode mode;
    private bool held;

    internal SceneLoadOperation(EngineHost host, SceneBuild build, SceneLoadMode mode)
    {
        this.host = host;
        this.build = build;
        this.mode = mode;
        AsyncDriver.Start(Step, ActivateReleased);
    }

    public string SceneName => build.Name;

    /// <summary>The loaded scene once done.</summary>
    public Scene? Scene { get; private set; }

    private bool Step()
    {
        if (!build.IsBuilt)
        {
            build.Step(SceneLoader.RootsPerFrame);
            SetProgress(0.9f * build.Built);
            return false;
        }

        if (!AllowActivation)
        {
            held = true;
            return false;
        }

        return Activate();
    }

    // A built scene that waited for its activation need not wait for the next frame once an update allows it.
    private bool ActivateReleased() => held && AllowActivation && Activate();

    private bool Activate()
    {
        Scene = SceneLoader.Activate(host, build, mode);
        Complete();
        return true;
    }
}
