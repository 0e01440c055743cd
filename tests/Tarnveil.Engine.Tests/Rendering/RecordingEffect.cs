/*
 * Image effect that notes its source and destination before it either throws or copies the image
 * on, so that a failing call is recorded too.
 */
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Rendering;

public sealed class RecordingEffect : Component, IImageEffect
{
    public List<(RenderTexture Source, RenderTexture? Destination)> Calls { get; } = [];

    public bool Throw { get; set; }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Calls.Add((source, destination));
        if (Throw)
        {
            throw new InvalidOperationException("effect failed");
        }

        Graphics.Blit(source, destination);
    }
}
