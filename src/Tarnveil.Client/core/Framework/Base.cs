/*
 * Gives components access to the shared managers and to message registration. Each manager
 * property goes through Fetch, which answers from a field of this component and asks the facade's
 * registry by name only when that field is empty or its object was destroyed. The message methods
 * bypass the facade and go straight to the framework controller.
 */
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Component base of managers and views, with cached accessors for the managers.</summary>
public class Base : Component
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
    private DownloadManager? m_DownloadMgr;

    public AppFacade facade => m_Facade ??= AppFacade.Instance;

    public LuaManager? LuaManager => Fetch(ref m_LuaMgr, ManagerName.Lua);

    public ResourceManager? ResManager => Fetch(ref m_ResMgr, ManagerName.Resource);

    public NetworkManager? NetManager => Fetch(ref m_NetMgr, ManagerName.Network);

    public SoundManager? SoundManager => Fetch(ref m_SoundMgr, ManagerName.Sound);

    public TimerManager? TimerManager => Fetch(ref m_TimerMgr, ManagerName.Timer);

    public ThreadManager? ThreadManager => Fetch(ref m_ThreadMgr, ManagerName.Thread);

    public ObjectPoolManager? ObjPoolManager => Fetch(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    public DownloadManager? DownloadManager => Fetch(ref m_DownloadMgr, ManagerName.DownloadMgr);

    public void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0)
        {
            return;
        }

        // The spread passes a new collection, so later changes to the caller's list do not alter
        // this registration.
        FrameworkController.Instance.RegisterViewCommand(view, [.. messages]);
    }

    public void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0)
        {
            return;
        }

        FrameworkController.Instance.RemoveViewCommand(view, [.. messages]);
    }

    private T? Fetch<T>(ref T? field, string name)
        where T : class
    {
        // A destroyed engine object is still a non-null reference, hence the second test. A null
        // answer is not remembered as final: a manager registered later is found on the next
        // access.
        if (field is null || field is EngineObject { IsDestroyed: true })
        {
            field = facade.GetManager<T>(name);
        }

        return field;
    }
}
