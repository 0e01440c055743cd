using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The phone side around the shell: the game's activity and the helper classes that ship with it,
/// called by method name with boxed arguments. A missing method or a wrong signature throws.
/// </summary>
public interface IPlatformSide
{
    /// <summary>The game's current activity, or null when there is none.</summary>
    IPlatformActivity? CurrentActivity();

    /// <summary>Calls a static method of a helper class (e.g. "com.quillbox.gamelib.AppUtils").</summary>
    object? CallStatic(string className, string method, object?[] args);

    /// <summary>The first line of a device file, read through the platform's readers; null when unreadable.</summary>
    string? ReadFirstLine(string path);

    /// <summary>How the device is held right now.</summary>
    ScreenOrientation DeviceOrientation { get; }
}

/// <summary>The game's activity: methods called by name with boxed arguments.</summary>
public interface IPlatformActivity
{
    object? Call(string method, object?[] args);
}
