using System.Numerics;

namespace Tarnveil.UI;

/// <summary>
/// Where the backend feeds pointer input. Reports are queued and handled in order at the UI's input step,
/// on the main thread.
/// </summary>
public interface ITouchSink
{
    void Post(in TouchEvent touch);

    /// <summary>Mouse wheel: positive delta scrolls up (content moves down).</summary>
    void PostScroll(Vector2 position, float delta);
}
