using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// Registers a group of classes with the script host. Every non-abstract implementation in the
/// shell is found and run when the script host starts, so each subsystem binds its own classes.
/// </summary>
public interface IBindingInstaller
{
    /// <summary>Lower runs first (engine classes 0, the shell's core 100, everything else after).</summary>
    int Order => 500;

    void Install(ScriptHost host);
}
