/*
 * Connects a behaviour to its scene object and, through that object, to the host's services. Host
 * and Clock are read from SceneObject, so code that needs them must wait until the component is
 * attached. The lifecycle reaches the protected hooks through the internal Run methods, and a
 * change of Enabled is reported back to it. Running routines are tracked in a private list here,
 * while scheduled calls are turned into delegates and handed to Host.Calls.
 */
using System.Collections;

namespace Tarnveil.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: <see cref="OnCreate"/> when first active,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> around each live period, <see cref="OnStart"/>
/// before the first update, the per-frame steps while live, <see cref="OnDestroy"/> once.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private List<Routine>? routines;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        // Reading the name before attachment gives an empty string, but setting it then throws, as
        // there is no object to rename.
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
            // A transform ignores this setter altogether, so it stays enabled for as long as it
            // exists.
            if (enabled == value || this is Transform)
            {
                return;
            }

            // Stored before the lifecycle is told, because EnabledChanged reads Enabled to decide
            // whether to start or end the live period.
            enabled = value;
            // Before attachment only the flag is kept. The pattern test checks the reference
            // itself and bypasses the overloaded equality, so an object already marked destroyed
            // still counts as present.
            if (!IsDestroyed && SceneObject is not null)
            {
                Host.Lifecycle.EnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; set; }

    internal bool QueuedForStart { get; set; }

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
            // The caller gets a finished routine with no owner instead of null, so it can keep the
            // result without a null check.
            var r = new Routine(null, body);
            r.Finish();
            return r;
        }

        return Host.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        // A routine owned by another component is left running, and null is accepted.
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

        // The field is cleared before the loop so that a ForgetRoutine call made while stopping
        // finds no list; removing from the list being enumerated would throw. A routine tracked
        // meanwhile goes into a new list and is not stopped here.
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
        // The name is resolved once, when scheduling, so a misspelt method is logged now and
        // nothing is queued.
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

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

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

    /// <summary>
    /// The list is created on first use, so components without routines carry only a null field.
    /// </summary>
    internal void TrackRoutine(Routine r) => (routines ??= []).Add(r);

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    private Action? ResolveCall(string method)
    {
        var m = MethodCache.FindParameterless(GetType(), method);
        if (m is not null)
        {
            return (Action)m.CreateDelegate(typeof(Action), this);
        }

        // A receiver accepts whatever name is given, so for these components an unknown method is
        // not reported as an error; the name is passed on when the call fires.
        if (this is IMessageReceiver receiver)
        {
            return () => receiver.ReceiveMessage(method, null);
        }

        return null;
    }
}
