using System.Runtime.CompilerServices;
using Tarnveil.Engine;

namespace Tarnveil.UI;

internal static class UiProcessState
{
    // Runs when the assembly loads, before any of its statics can hold anything.
    [ModuleInitializer]
    internal static void Register() => ProcessState.Register("ui", () =>
    {
        UiObjectFactory.Reset();
        GuiLayer.Reset();
    });
}
