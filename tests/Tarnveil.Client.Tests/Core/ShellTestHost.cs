using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Core;

/// <summary>A fresh engine host with the framework and settings reset and a temp data directory.</summary>
public sealed class ShellTestHost : IDisposable
{
    public ShellTestHost()
    {
        AppFacade.Reset();
        AppConst.ResetToDefaults();
        GameManager.initialize = false;
        CrashReport.Reset();
        PlatformBridge.Reset();
        Application.Reset();
        Screen.Reset();
        DataDir = Directory.CreateTempSubdirectory("tarnveil-test-").FullName;
        Application.PersistentPath = DataDir;
        Host = new EngineHost();
    }

    public EngineHost Host { get; }

    public string DataDir { get; }

    public void Dispose()
    {
        Host.Dispose();
        AppFacade.Reset();
        CrashReport.Reset();
        PlatformBridge.Reset();
        Application.Reset();
        Screen.Reset();
        BuildConfig.LoadText = BuildConfig.DefaultLoadText;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
