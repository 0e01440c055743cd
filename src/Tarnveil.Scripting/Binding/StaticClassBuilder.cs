namespace Tarnveil.Scripting;

/// <summary>Registers the members of a static class, or global functions through <see cref="ScriptHost.Globals"/>.</summary>
public sealed class StaticClassBuilder : MemberBuilder<StaticClassBuilder>
{
    internal StaticClassBuilder(ScriptHost host, ClassBinding binding)
        : base(host, binding)
    {
    }
}
