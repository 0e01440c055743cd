/*
 * Runs the client's startup in a single Execute call, ordered so that the socket notification has
 * its command before the managers exist. SocketCommand later fetches the Lua manager by name.
 */
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Adds the loading view, registers the socket command and creates every manager in order.</summary>
public class StartUpCommand : ControllerCommand
{
    /// <summary>Scene object that carries the loading view.</summary>
    public const string LoadingViewHost = "GlobalGenerator";

    public override void Execute(IMessage message)
    {
        // A scene without this object gets no loading view, and startup continues.
        var generator = SceneObject.Find(LoadingViewHost);
        generator?.AddComponent<AppView>();

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<DownloadManager>(ManagerName.DownloadMgr);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        // Added after the managers its boot uses: without a Lua manager its OnInitialize throws,
        // while a missing network or resource manager is skipped.
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<CrashReporter>(ManagerName.CrashReport);
    }
}
