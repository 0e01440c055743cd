using System.Runtime.CompilerServices;
using Pool;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>The shell's process-wide state, put back by <see cref="ProcessState.Reset"/>.</summary>
internal static class ClientProcessState
{
    // Runs when the assembly loads, before any of its statics can hold anything; this is what
    // lets the engine own one reset without knowing the layers above it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ProcessState.Register("shell", Reset);

    private static void Reset()
    {
        AppFacade.Reset();
        AppConst.ResetToDefaults();
        BuildConfig.LoadText = BuildConfig.DefaultLoadText;
        LaunchOverrides.Clear();
        CrashReport.Reset();
        PlatformBridge.Reset();
        Main.inst = null;
        SceneLoading.sceneName = string.Empty;
        SceneLoading.fadeTime = 1f;
        GameManager.initialize = false;
        GameManager.secoundList.Clear();
        #pragma warning disable RS0030 // the default local wall-time hook
        GameManager.LocalNow = () => DateTime.Now;
        #pragma warning restore RS0030
        GameManager.CopyChunkHook = null;
        NetworkState.Override = null;
        UpdateDialog.Opener = null;
        BootSteps.Receiver = null;
        NetworkManager.ResetStatistics();
        ResourceManager.inst = null;
        ResourceManager.shaderAb = null;
        ResourceManager.shaders = [];
        Util.UnloadUnusedAssets = null;
        PoolManager.ResetForNewHost();
        IconManager.ResetStatics();
        MainCamera.Reset();
        EmitManager.Reset();
        EffectCtrl.LAYER_UI = -1;
        EffectCtrl.LAYER_STORY = -1;
        AudioRecorder.ResetStatics();
        GraphicsQuality.Reset();
        SessionHooks.Reset();
        ShellRandom.UseSeed(null);
        MyDebugger.ResetStatics();
        ChatPanelExtession.allInst.Clear();
        SmallChatPanelExtession.allInst.Clear();
    }
}
