using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The shell's own scenes: "launch" (the first scene, which opens "main") and "main" (the managers'
/// host "GameManager" with the log console and the desktop's controls, the loading view's host
/// "GlobalGenerator", the UI camera and the entry object).
/// </summary>
public static class ShellScenes
{
    public const string Launch = "launch";
    public const string MainScene = "main";

    private const string LaunchJson = """
        {"format": 1, "kind": "scene", "name": "launch", "objects": [
          {"name": "FirstScreen", "components": [{"type": "FirstScreen"}]},
          {"name": "SdkProxy", "components": [{"type": "SdkProxyScript"}]},
          {"name": "LaunchPicture", "components": [{"type": "LaunchPicture"}]}
        ]}
        """;

    private const string MainJson = """
        {"format": 1, "kind": "scene", "name": "main", "objects": [
          {"name": "GameManager", "components": [{"type": "AudioRecorder"}, {"type": "MyDebugger"}, {"type": "DesktopControls"}]},
          {"name": "GlobalGenerator"},
          {"name": "GuiCamera", "tag": "GuiCamera"},
          {"name": "Main", "components": [{"type": "Main"}]}
        ]}
        """;

    /// <summary>Registers the shell's component classes and its two scenes.</summary>
    public static void Register()
    {
        ComponentTypes.Register<FirstScreen>();
        ComponentTypes.Register<LaunchPicture>();
        ComponentTypes.Register<Main>();
        ComponentTypes.Register<StaticRoot>();
        ComponentTypes.Register<LuaBehaviour>();
        ComponentTypes.Register<SdkProxyScript>();
        ComponentTypes.Register<AudioRecorder>();
        ComponentTypes.Register<MyDebugger>();
        ComponentTypes.Register<DesktopControls>();
        if (!SceneRegistry.Contains(Launch))
        {
            SceneRegistry.Register(Launch, LaunchJson, "shell/launch");
        }

        if (!SceneRegistry.Contains(MainScene))
        {
            SceneRegistry.Register(MainScene, MainJson, "shell/main");
        }
    }

    /// <summary>Registers the scenes and opens the launch scene; the boot then runs frame by frame.</summary>
    public static void Boot()
    {
        Register();
        SceneLoader.Load(Launch);
    }
}
