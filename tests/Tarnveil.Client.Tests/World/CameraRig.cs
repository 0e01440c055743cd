using System.Numerics;
using Tarnveil.Client.Tests.Boot;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.World;

/// <summary>A fresh host on the manual clock with the null device and the repo's built-in resources.</summary>
public abstract class CameraRig : IDisposable
{
    public const float Dt = 1f / 60f;

    protected CameraRig()
    {
        ProcessState.Reset();
        Graphics.Device = new NullGraphicsDevice();
        BootContent.UseContentResources();
        WorldComponents.Register();
        Host = new EngineHost();
    }

    protected EngineHost Host { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs frames until the manual clock has moved by at least <paramref name="seconds"/>.</summary>
    protected void Run(float seconds) => Host.Step((int)FloatMath.Ceiling((seconds / Dt) - 1e-3f), Dt);

    /// <summary>A rig root with a "look" child and an "eye" child carrying the camera, like the template.</summary>
    protected static T Rig<T>(string name = "rig", bool withLook = true)
        where T : StoryCamera, new()
    {
        var root = new SceneObject(name);
        if (withLook)
        {
            new SceneObject("look").Transform.SetParent(root.Transform, false);
        }

        var eye = new SceneObject("eye");
        eye.Transform.SetParent(root.Transform, false);
        eye.AddComponent<Camera>().FarClipPlane = 300;
        eye.AddComponent<FieldOfViewAnim>();
        eye.AddComponent<RadialBlurEffect1>().Enabled = false;
        eye.AddComponent<BlurEffect>().Enabled = false;
        return root.AddComponent<T>();
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
