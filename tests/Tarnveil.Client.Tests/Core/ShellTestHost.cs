using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Core;

/// <summary>A fresh engine host with the framework and settings reset and a temp data directory.</summary>
public sealed class ShellTestHost : IDisposable
{
    public ShellTestHost()
    {
        ProcessState.Reset();
        DataDir = Directory.CreateTempSubdirectory("tarnveil-test-").FullName;
        Application.PersistentPath = DataDir;
        Host = new EngineHost();
    }

    public EngineHost Host { get; }

    public string DataDir { get; }

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
