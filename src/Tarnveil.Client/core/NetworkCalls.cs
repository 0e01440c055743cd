using System.Reflection;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The boot manager's calls into the socket link ("OnInit", "Unload"), made by name so the boot
/// works in builds where the link is not registered; without it the script entry points are called directly.
/// </summary>
internal static class NetworkCalls
{
    public static void OnInit(Facade facade) => Call(facade, "OnInit", "Start");

    public static void Unload(Facade facade) => Call(facade, "Unload", "Unload");

    private static void Call(Facade facade, string method, string scriptFunction)
    {
        var network = facade.GetManager<object>(ManagerName.Network);
        if (network is null)
        {
            if (facade.GetManager<LuaManager>(ManagerName.Lua) is { IsRunning: true })
            {
                Util.CallMethod("Network", scriptFunction);
            }

            return;
        }

        var target = network.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (target is null)
        {
            Log.Warning($"{network.GetType().Name} has no {method}()");
            return;
        }

        try
        {
            target.Invoke(network, null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
        }
    }
}
