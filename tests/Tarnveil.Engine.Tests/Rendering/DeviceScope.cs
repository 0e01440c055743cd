/*
 * Wires up an engine for one test: the constructor clears process-wide state and installs its own
 * devices before building the host and the pipeline on it.
 */
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Rendering;

/// <summary>A host on a manual clock with the null devices installed, and everything reset afterwards.</summary>
public sealed class DeviceScope : IDisposable
{
    public DeviceScope()
    {
        ProcessState.Reset();
        Graphics.Device = Device;
        Engine.Input.Device = InputDevice;
        AudioSystem.Output = Audio;
        Host = new EngineHost();
        Host.AddFrameHook(FramePhase.Input, Engine.Input.Update);
        AudioSystem.Attach(Host);
        Pipeline = new RenderPipeline(Host);
    }

    public EngineHost Host { get; }

    public RenderPipeline Pipeline { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the devices exist when it installs
    /// them.
    /// </summary>
    public NullGraphicsDevice Device { get; } = new();

    public ScriptedInputDevice InputDevice { get; } = new();

    public NullAudioOutput Audio { get; } = new();

    public void Dispose()
    {
        // The pipeline goes before the host it was built on.
        Pipeline.Dispose();
        Host.Dispose();
        RenderTexture.ClearTemporaryPool();
        ProcessState.Reset();
    }
}
