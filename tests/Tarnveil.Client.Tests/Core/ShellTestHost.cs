using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Core;

/// <summary>A fresh engine host with the framework and settings reset and a temp data and settings directory.</summary>
public sealed class ShellTestHost : IDisposable
{
    public ShellTestHost()
    {
        ProcessState.Reset();
        DataDir = Directory.CreateTempSubdirectory("tarnveil-test-").FullName;
        Application.PersistentPath = DataDir;
        // Scripts read stored settings (the demo's login name); never the real user's.
        StoredSettings.Folder = Path.Combine(DataDir, "settings");
        Host = new EngineHost();
    }

    public EngineHost Host { get; }

    public string DataDir { get; }

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
        StoredSettings.Folder = Path.Combine(Path.GetTempPath(), "tarnveil-test-settings-closed");
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
