using System.Collections;

namespace Tarnveil.Engine;

/// <summary>
/// Behaviour attached to a scene object. Its <see cref="Stage"/> says which hooks have run:
/// <see cref="OnCreate"/> once when first active, <see cref="OnEnable"/>/<see cref="OnDisable"/>
/// around each live period, <see cref="OnStart"/> once before the first update, the per-frame
/// steps while live, <see cref="OnDestroy"/> once. All on the main thread.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private List<Routine>? routines;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public EngineHost Host => SceneObject.Host;

    public Clock Clock => SceneObject.Host.Clock;

    /// <summary>A disabled component gets no per-frame steps; its routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || this is Transform)
            {
                return;
            }

            enabled = value;
            if (!IsDestroyed && SceneObject is not null)
            {
                Host.Lifecycle.EnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    /// <summary>Which hooks have run; only the host's lifecycle moves it.</summary>
    public LifecycleStage Stage { get; internal set; }

    internal bool IsCreated => Stage != LifecycleStage.Attached;

    internal bool IsStarted => Stage is LifecycleStage.Running or LifecycleStage.Sleeping;

    /// <summary>Enabled on an object active in the hierarchy, with <see cref="OnEnable"/> run.</summary>
    internal bool IsLive => Stage is LifecycleStage.StartQueued or LifecycleStage.Running;

    internal int[] Slots { get; } = [-1, -1, -1];

    internal ComponentTypeInfo TypeInfo => ComponentTypeInfo.Of(GetType());

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public void SendMessage(string method, object? argument = null) => SceneObject.SendMessage(method, argument);

    public void BroadcastMessage(string method, object? argument = null, bool includeInactive = false) =>
        SceneObject.BroadcastMessage(method, argument, includeInactive);

    /// <summary>Starts a routine; it runs to its first yield now. Refused on an inactive object.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: '{SceneObject?.Name}' is inactive or destroyed");
            var r = new Routine(null, body);
            r.Finish();
            return r;
        }

        return Host.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }

        var list = routines;
        routines = null;
        foreach (var r in list)
        {
            r.Stop();
        }
    }

    public int RunningRoutineCount => routines?.Count ?? 0;

    /// <summary>Calls the named method (no parameters) after <paramref name="delay"/> scaled seconds.</summary>
    public void Schedule(string method, float delay) => ScheduleRepeating(method, delay, 0f);

    public void ScheduleRepeating(string method, float delay, float rate)
    {
        var call = ResolveCall(method);
        if (call is null)
        {
            Log.Error($"cannot schedule '{method}': {GetType().Name} on '{SceneObject?.Name}' has no such method");
            return;
        }

        Host.Calls.Add(this, method, call, delay, rate);
    }

    public void CancelSchedule(string? method = null)
    {
        if (SceneObject is not null)
        {
            Host.Calls.Cancel(this, method);
        }
    }

    public bool IsScheduled(string? method = null) => SceneObject is not null && Host.Calls.IsScheduled(this, method);

    /// <summary>
    /// Once, the first time the component is on an object active in the hierarchy (at attach time,
    /// or when its object becomes active), whether or not it is enabled. First of all hooks.
    /// </summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>
    /// At the start of each live period: right after <see cref="OnCreate"/> when enabled, and
    /// whenever it is enabled again or its object becomes active again. Before <see cref="OnStart"/>.
    /// </summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>
    /// Once, at the first start pass after the component first went live: the frame's start pass
    /// runs before its fixed steps, and again after them for components they created, so a
    /// component never misses its first update. Not called if it stops being live first.
    /// </summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Every frame while live and started, after the fixed steps, before the routines and scheduled calls.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Every fixed step while live and started: zero or more times a frame, by elapsed game time.</summary>
    protected virtual void OnFixedUpdate()
    {
    }

    /// <summary>Every frame while live and started, after every update, routine and scheduled call; before render.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>At the end of each live period: disabled, its object deactivated, or before <see cref="OnDestroy"/>.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>
    /// Once, when the component or its object is destroyed (at the end of the frame for a deferred
    /// destroy), after <see cref="OnDisable"/> if it was live. Skipped if <see cref="OnCreate"/> never ran.
    /// </summary>
    protected virtual void OnDestroy()
    {
    }

    internal void RunCreate() => OnCreate();

    internal void RunEnable() => OnEnable();

    internal void RunStart() => OnStart();

    internal void RunUpdate() => OnUpdate();

    internal void RunFixedUpdate() => OnFixedUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunDisable() => OnDisable();

    internal void RunDestroy() => OnDestroy();

    internal void TrackRoutine(Routine r) => (routines ??= []).Add(r);

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    private Action? ResolveCall(string method)
    {
        var m = MethodCache.FindParameterless(GetType(), method);
        if (m is not null)
        {
            return (Action)m.CreateDelegate(typeof(Action), this);
        }

        if (this is IMessageReceiver receiver)
        {
            return () => receiver.ReceiveMessage(method, null);
        }

        return null;
    }
}
