using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The boot manager: reads the build configuration, brings the resources up to date and then
/// starts the scripts. Kept across scene loads.
/// </summary>
public partial class GameManager : Manager
{
    /// <summary>False until the scripts run.</summary>
    public static bool initialize;

    /// <summary>Second-pass manifest entries (downloaded after the game started).</summary>
    public static List<ResFileInfo> secoundList = [];

    public static double mUnit = 1048576.0;

    public static double kUnit = 1024.0;

    /// <summary>Manifest entries to download in this update.</summary>
    public List<ResFileInfo> updateList = [];

    /// <summary>Extract everything on first start (from the build configuration).</summary>
    public bool isAll;

    /// <summary>Gates every loading-view notification of the extraction and update flow.</summary>
    public bool isShowExtractProcess = true;

    private bool scriptsReleased;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossLoads();
        isAll = BuildConfig.Read();
        Application.Quitting += ReleaseScripts;
        BootSteps.Report(BootStep.ManagerCreated);
    }

    protected override void OnStart() => Init();

    public void Init() => CheckExtractResource();

    /// <summary>End of the update flow (scripts may call it too): bundles, then the scripts.</summary>
    public void OnResourceInited()
    {
        // A replay starts the scripts on the frame they started on when the session was recorded.
        if (SessionHooks.ScriptStartFrame is { } frame && Clock.FrameCount < frame)
        {
            StartRoutine(ResourcesInitedOn(frame));
            return;
        }

        if (SessionHooks.ScriptStartFrame is { } late && Clock.FrameCount > late)
        {
            Log.Warning($"replay: the scripts start on frame {Clock.FrameCount}, later than the recorded {late}; what follows may differ");
        }

        SessionHooks.ScriptsStarting?.Invoke(Clock.FrameCount);
        BootSteps.Report(BootStep.ResourcesReady);
        try
        {
            ResManager?.Initialize();
        }
        catch (Exception ex)
        {
            CrashReport.ReportException("ResManager.Initialize", ex);
        }

        try
        {
            OnInitialize();
        }
        catch (Exception ex)
        {
            CrashReport.ReportException("GameManager.OnInitialize", ex);
        }
    }

    private System.Collections.IEnumerator ResourcesInitedOn(int frame)
    {
        while (Clock.FrameCount < frame)
        {
            yield return null;
        }

        OnResourceInited();
    }

    private void OnInitialize()
    {
        Clock.TargetFrameRate = AppConst.GameFrameRate;
        var lua = LuaManager ?? throw new InvalidOperationException("no LuaManager registered");
        lua.InitStart();
        lua.DoFile("Logic/Game");
        lua.DoFile("Logic/Network");
        NetManager?.OnInitChecked();

        lua.CallFunctionChecked("Game.OnInitOK");
        facade.SendMessageCommand(NotiConst.INIT_FINISH);
        initialize = true;
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= ReleaseScripts;
        ReleaseScripts();
        Log.Info("~GameManager was destroyed");
    }

    // On quit the other managers still exist; on destruction alone they may already be gone.
    private void ReleaseScripts()
    {
        if (scriptsReleased)
        {
            return;
        }

        scriptsReleased = true;
        try
        {
            NetManager?.Unload();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "GameManager: network unload");
        }

        try
        {
            LuaManager?.Close();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "GameManager: closing the script host");
        }
    }
}
