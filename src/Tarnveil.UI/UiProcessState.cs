using System.Runtime.CompilerServices;
using Tarnveil.Engine;

namespace Tarnveil.UI;

internal static class UiProcessState
{
    // Runs when the assembly loads, before any of its statics can hold anything; this is what
    // lets the engine own one reset without knowing the layers above it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ProcessState.Register("ui", () =>
    {
        UiObjectFactory.Reset();
        GuiLayer.Reset();
    });
}
