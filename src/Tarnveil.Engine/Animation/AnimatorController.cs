using System.Text.Json;

namespace Tarnveil.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it turns off again.</summary>
    Trigger,
}

/// <summary>One declared parameter and the value an animator starts with.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A state plays one clip; a state whose clip is missing holds the pose it has.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed multiplier of this state.</summary>
    public float Speed { get; set; }

    public float Length => Clip?.Length ?? 0f;

    /// <summary>Whether the state wraps around; unless set, the clip's own setting.</summary>
    public bool Loop
    {
        get => loop ?? Clip?.Loop ?? true;
        set => loop = value;
    }

    private bool? loop;
}

/// <summary>
/// A move from one state (or from any state when <see cref="From"/> is null) to another, cross-fading
/// over <see cref="Duration"/> seconds once every condition holds and, with an exit time, once the
/// state has played that fraction of its clip.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to, float duration, float? exitTime, IReadOnlyList<AnimatorCondition> conditions)
    {
        From = from;
        To = to;
        Duration = Math.Max(0f, duration);
        ExitTime = exitTime;
        Conditions = conditions;
    }

    public string? From { get; }

    public string To { get; }

    public float Duration { get; }

    public float? ExitTime { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    internal int FromIndex { get; set; } = -1;

    internal int ToIndex { get; set; } = -1;

    internal int[] ConditionParameters { get; set; } = [];
}

/// <summary>
/// States, parameters and transitions of one base layer. Read from JSON:
/// <code>
/// { "name": "Humanoid", "clips": { "$asset": "Humanoid", "bundle": "model/humanoid" },
///   "parameters": [ { "name": "IsRun", "type": "bool" }, { "name": "Attack", "type": "trigger" } ],
///   "defaultState": "idle",
///   "states": [ { "name": "idle", "clip": "idle", "speed": 1 }, { "name": "death", "loop": false } ],
///   "transitions": [ { "from": "idle", "to": "run", "duration": 0.2,
///                      "conditions": [ { "parameter": "IsRun", "mode": "if" } ] },
///                    { "from": "*", "to": "hit", "duration": 0.1, "conditions": [ ... ] },
///                    { "from": "attack", "to": "idle", "duration": 0.2, "exitTime": 0.9 } ],
///   "events": [ { "clip": "attack", "time": 0.35, "function": "OnAttackHit", "text": "right" } ] }
/// </code>
/// "clips" names one model (or a list of them) whose clips the states pick by name.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> transitions, string? defaultState = null)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        for (var i = 0; i < states.Count; i++)
        {
            stateIndex.TryAdd(states[i].Name, i);
        }

        for (var i = 0; i < parameters.Count; i++)
        {
            parameterIndex.TryAdd(parameters[i].Name, i);
        }

        DefaultStateIndex = defaultState is not null && stateIndex.TryGetValue(defaultState, out var d) ? d : 0;
        foreach (var t in transitions)
        {
            t.FromIndex = t.From is null ? -1 : StateIndex(t.From);
            t.ToIndex = StateIndex(t.To);
            t.ConditionParameters = [.. t.Conditions.Select(c => ParameterIndex(c.Parameter))];
            if ((t.From is not null && t.FromIndex < 0) || t.ToIndex < 0 || t.ConditionParameters.Any(p => p < 0))
            {
                Log.Warning($"Animator controller '{name}': transition {t.From ?? "*"} -> {t.To} names a state or parameter it does not have; it never fires");
            }
        }
    }

    public string Name { get; }

    /// <summary>In declared order.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    public int DefaultStateIndex { get; }

    /// <summary>Every distinct clip the states play.</summary>
    public IEnumerable<AnimationClip> Clips => States.Select(s => s.Clip).OfType<AnimationClip>().Distinct();

    public int StateIndex(string? name) => name is not null && stateIndex.TryGetValue(name, out var i) ? i : -1;

    public int ParameterIndex(string? name) => name is not null && parameterIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>
    /// Reads a controller; clips come from the models "clips" names. Problems (bad JSON, a state naming a
    /// clip nobody has) are logged with <paramref name="origin"/>; a broken file gives null.
    /// </summary>
    public static AnimatorController? Parse(string json, string origin, AssetBundle? home = null, Func<string, AnimationClip?>? findClip = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var name = Str(root, "name") ?? Path.GetFileNameWithoutExtension(origin);
            var library = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            if (root.TryGetProperty("clips", out var clips))
            {
                foreach (var r in clips.ValueKind == JsonValueKind.Array ? clips.EnumerateArray().ToArray() : [clips])
                {
                    var reference = new AssetReference(Str(r, "bundle"), Str(r, "$asset") ?? string.Empty);
                    if (AssetReferences.Resolve(reference, typeof(ModelAsset), home) is ModelAsset model)
                    {
                        foreach (var c in model.Clips)
                        {
                            library.TryAdd(c.Name, c);
                        }
                    }
                    else
                    {
                        Log.Error($"Animator controller '{origin}': clip source model '{reference.Name}' not found");
                    }
                }
            }

            var parameters = new List<AnimatorParameter>();
            foreach (var p in Array(root, "parameters"))
            {
                var type = (Str(p, "type") ?? "float").ToLowerInvariant() switch
                {
                    "bool" => AnimatorParameterType.Bool,
                    "int" or "integer" => AnimatorParameterType.Int,
                    "trigger" => AnimatorParameterType.Trigger,
                    _ => AnimatorParameterType.Float,
                };
                var def = p.TryGetProperty("default", out var dv) ? dv.ValueKind switch
                {
                    JsonValueKind.True => 1f,
                    JsonValueKind.Number => dv.GetSingle(),
                    _ => 0f,
                } : 0f;
                parameters.Add(new AnimatorParameter(Str(p, "name") ?? string.Empty, type, def));
            }

            var states = new List<AnimatorState>();
            foreach (var s in Array(root, "states"))
            {
                var stateName = Str(s, "name") ?? string.Empty;
                var clipName = Str(s, "clip") ?? stateName;
                var clip = library.GetValueOrDefault(clipName) ?? findClip?.Invoke(clipName);
                if (clip is null)
                {
                    Log.Error($"Animator controller '{origin}': state '{stateName}' names clip '{clipName}', which is missing; the state holds its pose");
                }

                var state = new AnimatorState(stateName, clip, Num(s, "speed", 1f));
                if (s.TryGetProperty("loop", out var lp) && lp.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    state.Loop = lp.GetBoolean();
                }

                states.Add(state);
            }

            var transitions = new List<AnimatorTransition>();
            foreach (var t in Array(root, "transitions"))
            {
                var from = Str(t, "from");
                var conditions = Array(t, "conditions").Select(c => new AnimatorCondition(
                    Str(c, "parameter") ?? string.Empty,
                    (Str(c, "mode") ?? "if").ToLowerInvariant() switch
                    {
                        "ifnot" => AnimatorConditionMode.IfNot,
                        "greater" => AnimatorConditionMode.Greater,
                        "less" => AnimatorConditionMode.Less,
                        "equals" => AnimatorConditionMode.Equals,
                        "notequal" => AnimatorConditionMode.NotEqual,
                        _ => AnimatorConditionMode.If,
                    },
                    Num(c, "threshold", 0f))).ToList();
                float? exit = t.TryGetProperty("exitTime", out var e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : null;
                transitions.Add(new AnimatorTransition(from is null or "*" or "any" ? null : from, Str(t, "to") ?? string.Empty, Num(t, "duration", 0.25f), exit, conditions));
            }

            // Clip events: a method sent by message at a time into a clip the states play.
            foreach (var e in Array(root, "events"))
            {
                var clipName = Str(e, "clip") ?? string.Empty;
                var method = Str(e, "function") ?? string.Empty;
                var clip = states.Select(st => st.Clip).FirstOrDefault(c => c?.Name == clipName);
                if (clip is null || method.Length == 0)
                {
                    Log.Error($"Animator controller '{origin}': event '{method}' names clip '{clipName}', which no state plays; ignored");
                    continue;
                }

                clip.AddEvent(new AnimationEvent(Num(e, "time", 0f), method, Str(e, "text")));
            }

            if (states.Count == 0)
            {
                Log.Error($"Animator controller '{origin}' has no states");
            }

            return new AnimatorController(name, parameters, states, transitions, Str(root, "defaultState"));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"Animator controller '{origin}' is not valid: {ex.Message}");
            return null;
        }
    }

    public override string ToString() => $"AnimatorController({Name})";

    private static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Num(JsonElement e, string name, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : [];
}
