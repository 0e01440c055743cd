using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The loop walker, so scripts can give the level's people the walks the game server sends.</summary>
internal sealed class PathWalkerBindings : IBindingInstaller
{
    public int Order => 431;

    public void Install(ScriptHost host)
    {
        host.Bind<PathWalker>("PathWalker").Members("SetPath", "Speed", "PointCount");
        ShellBindings.AddComponentType(typeof(PathWalker));
    }
}
