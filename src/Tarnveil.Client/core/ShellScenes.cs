using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>The shell's own scenes: "launch" (the first scene) and "main" (the managers' host and the entry object).</summary>
public static class ShellScenes
{
    public const string Launch = "launch";
    public const string MainScene = "main";

    public static void Register()
    {
        BuiltinScenes.Register(Launch, _ => new SceneObject("FirstScreen").AddComponent<FirstScreen>());
        BuiltinScenes.Register(MainScene, scene =>
        {
            _ = new SceneObject(Facade.HostObjectName);
            _ = new SceneObject(StartUpCommand.LoadingViewHost);
            _ = new SceneObject("GuiCamera") { Tag = PanelManager.ParentTag };
            new SceneObject("Main").AddComponent<Main>();
        });
    }

    /// <summary>Registers the scenes and opens the launch scene; the boot then runs frame by frame.</summary>
    public static void Boot()
    {
        Register();
        BuiltinScenes.Load(Launch);
    }
}
