using Pool;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

/// <summary>A fresh engine host on a manual clock, with the pools' process-wide state forgotten.</summary>
public abstract class HostFixture : IDisposable
{
    protected HostFixture()
    {
        ProcessState.Reset();
        Host = new EngineHost();
    }

    protected EngineHost Host { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>A template root with <paramref name="children"/> child nodes.</summary>
    protected static SceneObject Template(string name = "fx", int children = 0)
    {
        var root = new SceneObject(name);
        for (var i = 0; i < children; i++)
        {
            new SceneObject($"{name}_{i}").Transform.SetParent(root.Transform, false);
        }

        return root;
    }
}
