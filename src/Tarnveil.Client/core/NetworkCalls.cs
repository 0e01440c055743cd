using System.Reflection;

namespace Tarnveil;

/// <summary>
/// The boot manager's calls into the socket link ("OnInit" starts the network scripts, "Unload"
/// stops them). When the link offers no such step, the script entry point is called directly.
/// </summary>
internal static class NetworkCalls
{
    public static void OnInit(Facade facade) => Call(facade, "OnInit", "Start");

    public static void Unload(Facade facade) => Call(facade, "Unload", "Unload");

    private static void Call(Facade facade, string method, string scriptFunction)
    {
        if (facade.GetManager<NetworkManager>(ManagerName.Network) is not { } network)
        {
            return;
        }

        var step = network.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (step is null)
        {
            Util.CallMethod("Network", scriptFunction);
            return;
        }

        try
        {
            step.Invoke(network, null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
        }
    }
}
