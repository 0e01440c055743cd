/*
 * Plays a controller's states on a node hierarchy, mixing two of them during a cross-fade.
 * Evaluate is the whole step: it advances the playbacks, sends the events they passed, looks for a
 * transition, ends a finished fade and writes the pose. Play, CrossFade and transitions replace
 * the playbacks current and next, while parameter setters fill values, which the transition
 * conditions read. Evaluate, Play, CrossFade and the parameter methods start with Prepare, which
 * sets up a newly assigned controller. Clip tracks are bound to node slots, sampled into one
 * buffer per playback and then mixed.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>Where one playing state is.</summary>
public readonly record struct AnimatorStateInfo(string StateName, AnimationClip? Clip, float Time, float Length, bool Loop)
{
    /// <summary>Time over length: 1.5 is half way through the second loop.</summary>
    public float NormalizedTime => Length > 0 ? Time / Length : 0f;

    public string? ClipName => Clip?.Name;
}

/// <summary>The base layer: the current state and, while cross-fading, the next one.</summary>
public readonly record struct AnimatorLayerInfo(bool InTransition, AnimatorStateInfo Current, AnimatorStateInfo? Next, float TransitionProgress);

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the nodes below its object: states run their clips,
/// transitions cross-fade when their conditions hold, and clip events are sent as messages to this
/// object once per loop. Each frame's step runs in <see cref="OnUpdate"/>; <see cref="Evaluate"/>
/// runs one directly.
/// </summary>
public sealed class Animator : Component
{
    [StoredField]
    private AnimatorController? controller;
    [StoredField]
    private float speed = 1f;

    /// <summary>
    /// Per clip, the slot of each track by track index, or -1 where no node was found.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> bindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A slot indexes this list and the rest, pose and stamp arrays alike. Slots are only added, so
    /// indexes held elsewhere stay valid.
    /// </summary>
    private readonly List<Transform?> slots = [];
    private readonly Dictionary<string, int> slotByPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    // Clip events nobody handles repeat every loop: the warning's text is built only the first time.
    private readonly HashSet<(string, string)> reportedEvents = [];
    /// <summary>
    /// Local poses from when each node was first bound; they stand in for whatever a clip does not
    /// move.
    /// </summary>
    private Pose[] rest = [];
    /// <summary>
    /// One buffer for current and one for next, because both may play the same clip at different
    /// times.
    /// </summary>
    private Pose[] poseA = [];
    private Pose[] poseB = [];
    private int[] stampA = [];
    private int[] stampB = [];
    private int stamp;
    private float[] values = [];
    private AnimatorController? prepared;
    private Playback current;
    private Playback next;
    private bool hasCurrent;
    private bool hasNext;
    private float fadeDuration;
    private float fadeElapsed;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            // Makes Prepare start over, even when the same controller is assigned again.
            prepared = null;
        }
    }

    /// <summary>Overall playback speed (1 normal).</summary>
    public float Speed { get => speed; set => speed = value; }

    /// <summary>The controller's parameters in declared order (empty without a controller).</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => controller?.Parameters ?? [];

    public bool IsInTransition => hasNext;

    public AnimatorLayerInfo BaseLayer
    {
        get
        {
            Prepare();
            var cur = hasCurrent ? Info(current) : new AnimatorStateInfo(string.Empty, null, 0, 0, true);
            return new AnimatorLayerInfo(hasNext, cur, hasNext ? Info(next) : null, hasNext && fadeDuration > 0 ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 0f);
        }
    }

    public bool HasState(string name) => controller?.StateIndex(name) >= 0;

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name) != 0f;

    public void SetInteger(string name, int value) => Set(name, value);

    public int GetInteger(string name) => (int)Get(name);

    public void SetFloat(string name, float value) => Set(name, value);

    public float GetFloat(string name) => Get(name);

    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    /// <summary>Switches to the state at once, at a fraction of its clip; an unknown state is logged and ignored.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        // Must come first: a Prepare left for later would put the default state over the one
        // chosen here.
        Prepare();
        var i = FindState(stateName);
        if (i < 0)
        {
            return;
        }

        current = Start(i, normalizedTime);
        hasCurrent = true;
        hasNext = false;
    }

    /// <summary>Cross-fades from what plays now into the state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        Prepare();
        var i = FindState(stateName);
        if (i < 0)
        {
            return;
        }

        if (!hasCurrent || duration <= 0f)
        {
            Play(stateName, normalizedTime);
            return;
        }

        // During a running fade this replaces next and restarts the fade from current; the old
        // target is dropped.
        BeginTransition(i, duration, normalizedTime);
    }

    /// <summary>Advances playback by <paramref name="deltaTime"/> seconds, fires events, takes transitions and writes the pose.</summary>
    public void Evaluate(float deltaTime)
    {
        Prepare();
        if (controller is null || controller.States.Count == 0 || !hasCurrent)
        {
            return;
        }

        var dt = deltaTime * speed;
        Advance(ref current, dt);
        if (hasNext)
        {
            Advance(ref next, dt);
            // The fade counts deltaTime without speed: at speed 2, a 0.2 s fade still takes 0.2 s
            // while the clips move on 0.4 s.
            fadeElapsed += deltaTime;
        }

        FireEvents(ref current);
        if (hasNext)
        {
            FireEvents(ref next);
        }

        // Events of the next step start after this one; playbacks a transition starts now keep their own start.
        var before = current.Previous;
        current.Previous = current.Time;
        next.Previous = next.Time;
        if (!hasNext)
        {
            // Previous was just overwritten, so the exit time test needs the step's start from
            // before. Transitions are not tested while a fade runs.
            CheckTransitions(before);
        }

        if (hasNext && fadeElapsed >= fadeDuration)
        {
            // next moves over with its time, so the new state plays on from where the fade brought
            // it.
            current = next;
            hasNext = false;
        }

        WritePose();
    }

    protected override void OnUpdate() => Evaluate(Clock.DeltaTime);

    private static AnimatorStateInfo InfoOf(AnimatorState s, float time) => new(s.Name, s.Clip, time, s.Length, s.Loop);

    private AnimatorStateInfo Info(in Playback p) => InfoOf(controller!.States[p.State], p.Time);

    private void Set(string name, float value)
    {
        Prepare();
        var i = controller?.ParameterIndex(name) ?? -1;
        if (i < 0)
        {
            Report($"param:{name}", $"Animator on '{Name}': no parameter '{name}'");
            return;
        }

        values[i] = value;
    }

    private float Get(string name)
    {
        Prepare();
        var i = controller?.ParameterIndex(name) ?? -1;
        return i < 0 ? 0f : values[i];
    }

    private int FindState(string name)
    {
        var i = controller?.StateIndex(name) ?? -1;
        if (i < 0)
        {
            Report($"state:{name}", $"Animator on '{Name}': no state '{name}'");
        }

        return i;
    }

    /// <summary>
    /// Parameters return to their defaults and playback to the default state for a new controller.
    /// Slots and rest poses are kept: the nodes may now stand in an animated pose, which a new
    /// reading would record as rest.
    /// </summary>
    private void Prepare()
    {
        if (ReferenceEquals(prepared, controller))
        {
            return;
        }

        prepared = controller;
        bindings.Clear();
        hasNext = false;
        hasCurrent = false;
        if (controller is null)
        {
            values = [];
            return;
        }

        values = [.. controller.Parameters.Select(p => p.DefaultValue)];
        if (controller.States.Count > 0)
        {
            current = Start(controller.DefaultStateIndex, 0f);
            hasCurrent = true;
        }
    }

    private Playback Start(int state, float normalizedTime)
    {
        var length = controller!.States[state].Length;
        var t = normalizedTime * length;
        // Just before the start time, so an event at that very time fires on the first step.
        return new Playback(state, t, t - 1e-6f);
    }

    private void BeginTransition(int state, float duration, float normalizedTime)
    {
        next = Start(state, normalizedTime);
        hasNext = true;
        fadeDuration = duration;
        fadeElapsed = 0f;
    }

    /// <summary>
    /// A looping state's time is not wrapped, because FireEvents and PastExit tell loops apart by
    /// it. A non-looping state stops at its end; from then on Time equals Previous and no events
    /// are sent.
    /// </summary>
    private void Advance(ref Playback p, float dt)
    {
        var s = controller!.States[p.State];
        p.Time += dt * s.Speed;
        if (!s.Loop && s.Length > 0)
        {
            p.Time = Math.Min(p.Time, s.Length);
        }
    }

    /// <summary>
    /// Sends the events in (Previous, Time], so two steps that meet at an event's time send it
    /// once. A step that stands still or runs backwards sends none. Handlers must not change this
    /// clip's events while they are enumerated.
    /// </summary>
    private void FireEvents(ref Playback p)
    {
        var s = controller!.States[p.State];
        var clip = s.Clip;
        if (clip is null || clip.Events.Count == 0 || p.Time <= p.Previous)
        {
            return;
        }

        var length = clip.Length;
        foreach (var e in clip.Events)
        {
            if (s.Loop && length > 0)
            {
                // Once for every loop whose copy of the event time lies in (previous, now].
                var k = FloatMath.Floor((p.Previous - e.Time) / length) + 1;
                // With length 2, an event at 0.5 and a step from 2.4 to 6.6, k is floor(0.95) + 1
                // = 1, so it is sent for 2.5, 4.5 and 6.5. A step from 2.5 gives k = 2, which
                // leaves out the one already sent.
                for (var at = (k * length) + e.Time; at <= p.Time; at += length)
                {
                    Send(clip, e);
                }
            }
            else if (p.Previous < e.Time && e.Time <= p.Time)
            {
                Send(clip, e);
            }
        }
    }

    private void Send(AnimationClip clip, in AnimationEvent e)
    {
        var handled = e.StringParameter is null ? SceneObject.SendMessage(e.FunctionName) : SceneObject.SendMessage(e.FunctionName, e.StringParameter);
        if (!handled && reportedEvents.Add((clip.Name, e.FunctionName)))
        {
            Log.Warning($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{Name}': no component has that method");
        }
    }

    /// <summary>
    /// The first transition in declared order that passes is taken, at most one per step.
    /// </summary>
    private void CheckTransitions(float before)
    {
        var transitions = controller!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            // A source name that was not found has FromIndex -1 like an any-state transition, but
            // its From is not null, so it is skipped here. An any-state transition into the
            // current state is skipped too, or it would restart that state whenever its conditions
            // hold.
            if (t.ToIndex < 0 || (t.FromIndex >= 0 && t.FromIndex != current.State) || (t.FromIndex < 0 && (t.From is not null || t.ToIndex == current.State)))
            {
                continue;
            }

            if (t.ExitTime is { } exit && !PastExit(current, exit, before))
            {
                continue;
            }

            if (t.Conditions.Count == 0 && t.ExitTime is null)
            {
                continue;
            }

            if (!ConditionsHold(t))
            {
                continue;
            }

            // Triggers are used up only once the transition is certain, so a failed test leaves
            // them set. The indexes are valid because ConditionsHold rejects negative ones.
            for (var c = 0; c < t.Conditions.Count; c++)
            {
                var p = t.ConditionParameters[c];
                if (controller.Parameters[p].Type == AnimatorParameterType.Trigger)
                {
                    values[p] = 0f;
                }
            }

            if (t.Duration <= 0f)
            {
                current = Start(t.ToIndex, 0f);
            }
            else
            {
                BeginTransition(t.ToIndex, t.Duration, 0f);
            }

            return;
        }
    }

    private bool PastExit(in Playback p, float exit, float previousTime)
    {
        var s = controller!.States[p.State];
        if (s.Length <= 0)
        {
            return true;
        }

        var n = p.Time / s.Length;
        var before = previousTime / s.Length;
        // Looping states pass their exit time once per loop.
        return s.Loop && exit < 1f ? FloatMath.Floor(n - exit) > FloatMath.Floor(before - exit) : n >= exit;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        for (var c = 0; c < t.Conditions.Count; c++)
        {
            var p = t.ConditionParameters[c];
            if (p < 0)
            {
                return false;
            }

            var v = values[p];
            var cond = t.Conditions[c];
            var ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => v == cond.Threshold,
                AnimatorConditionMode.NotEqual => v != cond.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void WritePose()
    {
        // A new stamp marks earlier samples as old without clearing the arrays. Counting starts at
        // 1, so the zeros in new entries do not match.
        stamp++;
        var a = controller!.States[current.State].Clip;
        if (a is not null)
        {
            Sample(a, ClipTime(current), second: false);
        }

        var b = hasNext ? controller.States[next.State].Clip : null;
        if (b is not null)
        {
            Sample(b, ClipTime(next), second: true);
        }

        var w = hasNext && fadeDuration > 0 ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 0f;
        for (var i = 0; i < slots.Count; i++)
        {
            var inA = stampA[i] == stamp;
            var inB = stampB[i] == stamp;
            // Nodes without a sample in this step keep the transform they have; destroyed nodes
            // are passed over, since slots still lists them.
            if ((!inA && !inB) || slots[i] is not { } tr || tr.IsDestroyed)
            {
                continue;
            }

            // During a fade, a node that only one clip moves is mixed with its rest pose, so it
            // eases in or out.
            var pa = inA ? poseA[i] : rest[i];
            var pb = inB ? poseB[i] : rest[i];
            if (b is null)
            {
                tr.LocalPosition = pa.Position;
                tr.LocalRotation = pa.Rotation;
                tr.LocalScale = pa.Scale;
            }
            else
            {
                tr.LocalPosition = Vector3.Lerp(pa.Position, pb.Position, w);
                tr.LocalRotation = Quaternion.Slerp(pa.Rotation, pb.Rotation, w);
                tr.LocalScale = Vector3.Lerp(pa.Scale, pb.Scale, w);
            }
        }
    }

    /// <summary>
    /// A time of 5 in a 2 s loop gives 5 - 2 * 2 = 1. Floor also brings negative times into range:
    /// -0.5 gives 1.5.
    /// </summary>
    private float ClipTime(in Playback p)
    {
        var s = controller!.States[p.State];
        var length = s.Length;
        if (length <= 0)
        {
            return 0f;
        }

        return s.Loop ? p.Time - (FloatMath.Floor(p.Time / length) * length) : Math.Clamp(p.Time, 0f, length);
    }

    private void Sample(AnimationClip clip, float time, bool second)
    {
        // Binding may grow the pose arrays, so they are picked up after it.
        var map = Bind(clip);
        var into = second ? poseB : poseA;
        var stamps = second ? stampB : stampA;
        for (var t = 0; t < map.Length; t++)
        {
            var slot = map[t];
            if (slot < 0)
            {
                continue;
            }

            // A copy, since Pose is a struct; channels the track lacks keep these rest values.
            var pose = rest[slot];
            clip.Tracks[t].Sample(time, ref pose.Position, ref pose.Rotation, ref pose.Scale);
            into[slot] = pose;
            stamps[slot] = stamp;
        }
    }

    /// <summary>Track to node slot, found once per clip; tracks naming no node below this object are skipped.</summary>
    private int[] Bind(AnimationClip clip)
    {
        // The map is built once and indexes Tracks, so a bound clip's tracks must not be reordered
        // or removed.
        if (bindings.TryGetValue(clip, out var map))
        {
            return map;
        }

        map = new int[clip.Tracks.Count];
        for (var t = 0; t < map.Length; t++)
        {
            var path = clip.Tracks[t].Path;
            // Clips naming the same path share a slot, which lets WritePose mix them node by node.
            // A failed search is stored as -1 and not repeated.
            if (!slotByPath.TryGetValue(path, out var slot))
            {
                var node = path.Length == 0 ? Transform : Transform.Find(path);
                slot = -1;
                if (node is not null)
                {
                    slot = slots.Count;
                    slots.Add(node);
                    Grow(new Pose(node.LocalPosition, node.LocalRotation, node.LocalScale));
                }

                slotByPath[path] = slot;
            }

            map[t] = slot;
        }

        bindings[clip] = map;
        return map;
    }

    /// <summary>
    /// Expects the new node to be in slots already. Sizes go 16, 32, 64, enough because nodes come
    /// one at a time. Resize keeps the contents, so current's samples survive when binding next
    /// needs more room.
    /// </summary>
    private void Grow(Pose restPose)
    {
        var n = slots.Count;
        if (rest.Length < n)
        {
            var size = Math.Max(16, rest.Length * 2);
            Array.Resize(ref rest, size);
            Array.Resize(ref poseA, size);
            Array.Resize(ref poseB, size);
            Array.Resize(ref stampA, size);
            Array.Resize(ref stampB, size);
        }

        rest[n - 1] = restPose;
    }

    /// <summary>
    /// Logs once per key, also across controller changes; the key prefixes keep a parameter and a
    /// state of the same name apart.
    /// </summary>
    private void Report(string key, string message)
    {
        if (reported.Add(key))
        {
            Log.Warning(message);
        }
    }

    private struct Pose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        public Vector3 Position = position;
        public Quaternion Rotation = rotation;
        public Vector3 Scale = scale;
    }

    /// <summary>
    /// State indexes controller.States; Time and Previous are seconds. Advance and FireEvents take
    /// it by ref, since changes to a copied struct would be lost.
    /// </summary>
    private struct Playback(int state, float time, float previous)
    {
        public int State = state;
        public float Time = time;
        public float Previous = previous;
    }
}
