using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Runs the command registered for a notification or, when there is none, every view that listed
/// its name. The maps are guarded by this controller's own lock; handlers run outside it, so a
/// handler may send further notifications. A failing command reaches the sender; a failing view is
/// logged and the other views still hear the notification.
/// </summary>
public class FrameworkController : IController
{
    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    protected readonly Dictionary<string, Type> m_commandMap = [];
    protected readonly OrderedDictionary<IView, List<string>> m_viewCmdMap = new(ReferenceEqualityComparer.Instance);
    protected readonly object m_syncRoot = new();

    // Command classes that cannot tell a fresh instance from a used one (no fields, a constructor that
    // does nothing), each with its one instance once made; made on first use, as a fresh one would be.
    private readonly Dictionary<Type, ICommand?> sharedCommands = [];

    // The last name that led to a shared command, valid while the maps are unchanged (under m_syncRoot).
    private int generation;
    private string? lastName;
    private Type? lastType;
    private ICommand? lastShared;
    private int lastGeneration = -1;

    protected FrameworkController()
    {
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new FrameworkController();
                }
            }

            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        if (note is null)
        {
            return;
        }

        Type? commandType = null;
        ICommand? shared = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            // The name sent last time (socket dispatch sends one name per message) skips the lookups.
            var name = note.Name;
            if (ReferenceEquals(name, lastName) && lastGeneration == generation && lastShared is not null)
            {
                commandType = lastType;
                shared = lastShared;
            }
            else if (m_commandMap.TryGetValue(name, out commandType))
            {
                sharedCommands.TryGetValue(commandType, out shared);
                (lastName, lastType, lastShared, lastGeneration) = (name, commandType, shared, generation);
            }
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(note.Name))
                    {
                        (views ??= []).Add(view);
                    }
                }
            }
        }

        if (shared is not null)
        {
            shared.Execute(note);
            return;
        }

        if (commandType is not null)
        {
            RunCommand(commandType, note);
            return;
        }


        if (views is null)
        {
            return;
        }

        foreach (var view in views)
        {
            // A destroyed view component no longer hears anything.
            if (view is EngineObject { IsDestroyed: true })
            {
                continue;
            }

            try
            {
                view.OnMessage(note);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"view {view.GetType().Name} handling \"{note.Name}\"");
            }
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        if (commandName is null || commandType is null)
        {
            return;
        }

        if (!typeof(ICommand).IsAssignableFrom(commandType) || commandType.IsAbstract || commandType.GetConstructor(Type.EmptyTypes) is null)
        {
            Log.Error($"command \"{commandName}\": {commandType.Name} is not a command with a parameterless constructor");
            return;
        }

        var stateless = CommandShape.IsStateless(commandType);
        lock (m_syncRoot)
        {
            m_commandMap[commandName] = commandType;
            generation++;
            if (stateless)
            {
                sharedCommands.TryAdd(commandType, null);
            }
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        if (view is null || commandNames is null)
        {
            return;
        }

        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                {
                    if (!names.Contains(name))
                    {
                        names.Add(name);
                    }
                }
            }
            else
            {
                m_viewCmdMap.Add(view, [.. commandNames]);
            }
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            return commandName is not null && m_commandMap.ContainsKey(commandName);
        }
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot)
        {
            if (commandName is not null)
            {
                m_commandMap.Remove(commandName);
                generation++;
            }
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        if (view is null || commandNames is null)
        {
            return;
        }

        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var name in commandNames)
                {
                    names.Remove(name);
                }
            }
        }
    }

    /// <summary>Forgets every command and view (a new host in the same process, tests).</summary>
    public void Clear()
    {
        lock (m_syncRoot)
        {
            m_commandMap.Clear();
            m_viewCmdMap.Clear();
            sharedCommands.Clear();
            generation++;
            (lastName, lastType, lastShared) = (null, null, null);
        }
    }

    /// <summary>The names a view listens to (empty when unknown).</summary>
    public IReadOnlyList<string> ViewCommands(IView view)
    {
        lock (m_syncRoot)
        {
            return m_viewCmdMap.TryGetValue(view, out var names) ? [.. names] : [];
        }
    }

    // A failing command reaches its sender, which knows how to report it (socket dispatch, boot steps).
    private void RunCommand(Type commandType, IMessage note)
    {
        if (Activator.CreateInstance(commandType) is not ICommand command)
        {
            return;
        }

        lock (m_syncRoot)
        {
            if (sharedCommands.TryGetValue(commandType, out var shared) && shared is null)
            {
                sharedCommands[commandType] = command;
            }
        }

        command.Execute(note);
    }
}
