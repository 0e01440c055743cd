using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Holds the manager registry (components of the host object "GameManager", shared by all facades)
/// and forwards notifications to the controller.
/// </summary>
public class Facade
{
    /// <summary>Name of the persistent scene object that carries the managers.</summary>
    public const string HostObjectName = "GameManager";

    protected static SceneObject? m_GameManager;
    protected static readonly OrderedDictionary<string, object> m_Managers = [];

    protected IController? m_controller;

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The host object, found once by name and kept (created when a scene lacks it).</summary>
    public SceneObject AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager))
            {
                m_GameManager = SceneObject.Find(HostObjectName);
                if (m_GameManager is null)
                {
                    Log.Warning($"no scene object \"{HostObjectName}\": creating one to carry the managers");
                    m_GameManager = new SceneObject(HostObjectName);
                }
            }

            return m_GameManager;
        }
    }

    protected virtual void InitFramework()
    {
        m_controller ??= FrameworkController.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames ?? [])
        {
            RegisterCommand(name, commandType);
        }
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames ?? [])
        {
            RemoveCommand(name);
        }
    }

    public void SendMessageCommand(string message, object? body = null) =>
        m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>Sends a notification the caller made (and may reuse once this returns).</summary>
    public void SendMessage(IMessage message) => m_controller!.ExecuteCommand(message);

    /// <summary>Registers an object under a name unless the name is taken.</summary>
    public void AddManager(string typeName, object obj)
    {
        if (typeName is null || obj is null)
        {
            return;
        }

        Forget(typeName);
        m_Managers.TryAdd(typeName, obj);
        generation++;
    }

    /// <summary>The manager registered under the name, or a new component of type T on the host object.</summary>
    public T? AddManager<T>(string typeName)
        where T : Component, new()
    {
        Forget(typeName);
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            if (existing is T same)
            {
                return same;
            }

            Log.Error($"manager \"{typeName}\" is a {existing.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }

        var component = AppGameManager.AddComponent<T>();
        m_Managers[typeName] = component;
        generation++;
        return component;
    }

    /// <summary>The manager registered under the name, or null.</summary>
    public T? GetManager<T>(string typeName)
        where T : class
    {
        if (typeName is null)
        {
            return null;
        }

        // The same name asked for again (socket dispatch asks once per message) skips the lookups.
        if (ReferenceEquals(typeName, lastName) && lastGeneration == generation && lastManager is not EngineObject { IsDestroyed: true })
        {
            return lastManager as T;
        }

        Forget(typeName);
        var found = m_Managers.TryGetValue(typeName, out var manager) ? manager : null;
        (lastName, lastManager, lastGeneration) = (typeName, found, generation);
        return found as T;
    }

    // The registry's last answer, valid while nothing was added or removed since.
    private static int generation;
    private static string? lastName;
    private static object? lastManager;
    private static int lastGeneration = -1;

    public void RemoveManager(string typeName)
    {
        if (typeName is null || !m_Managers.Remove(typeName, out var manager))
        {
            return;
        }

        generation++;

        if (manager is Component component)
        {
            EngineObject.Destroy(component);
        }
    }

    /// <summary>The registry names in registration order.</summary>
    public IReadOnlyList<string> ManagerNames => [.. m_Managers.Keys];

    /// <summary>Drops the registry, the host object and every command and view (a new host, tests).</summary>
    public static void ResetFramework()
    {
        m_Managers.Clear();
        generation++;
        (lastName, lastManager) = (null, null);
        m_GameManager = null;
        (FrameworkController.Instance as FrameworkController)?.Clear();
    }

    // A manager whose object was destroyed (its scene went away) no longer counts as registered.
    private static void Forget(string typeName)
    {
        if (m_Managers.TryGetValue(typeName, out var manager) && manager is EngineObject { IsDestroyed: true })
        {
            m_Managers.Remove(typeName);
            generation++;
        }
    }
}
