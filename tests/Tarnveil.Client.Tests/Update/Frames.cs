using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

/// <summary>Runs frames while real transfers proceed; the time limit only guards against a hang.</summary>
internal static class Frames
{
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    public static void RunUntil(EngineHost host, Func<bool> done, string what, float dt = 1f / 60, Func<string>? context = null)
    {
        var deadline = DateTime.UtcNow + Guard;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + (context is null ? string.Empty : "; " + context()));
            host.Step(1, dt);
        }
    }
}
