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
        DataDir = Directory.CreateTempSubdirectory("tarnveil-test-").FullName;
        AppPaths.DataDirectoryOverride = DataDir;
        Host = new EngineHost();
    }

    public EngineHost Host { get; }

    public string DataDir { get; }

    public void Dispose()
    {
        Host.Dispose();
        AppFacade.Reset();
        AppPaths.DataDirectoryOverride = null;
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
