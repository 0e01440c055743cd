namespace Tarnveil.Engine;

/// <summary>Keyboard, mouse and touch as the window sees them.</summary>
public interface IInputDevice
{
    /// <summary>Fills the snapshot (already reset) with the current state.</summary>
    void Poll(InputSnapshot snapshot);
}
