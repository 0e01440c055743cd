using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>One call the recording side received: target ("activity" or a class name), method and boxed arguments.</summary>
public sealed record PlatformCall(string Target, string Method, object?[] Args)
{
    public override string ToString() => $"{Target}.{Method}({string.Join(", ", Args.Select(a => a is null ? "null" : $"{a.GetType().Name} {a}"))})";
}

/// <summary>
/// A platform side for tests: records every call, answers from a table and throws on demand.
/// Activity methods are recorded with the target "activity"; static calls drop the leading activity argument.
/// </summary>
public sealed class RecordingPlatformSide : IPlatformSide, IPlatformActivity
{
    public const string ActivityTarget = "activity";

    private readonly List<PlatformCall> calls = [];

    /// <summary>False makes the side answer "no activity".</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>Answers by method name (a value, or a function of the arguments).</summary>
    public Dictionary<string, object?> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>Methods that throw when called.</summary>
    public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);

    /// <summary>Files by path for <see cref="ReadFirstLine"/>.</summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    public ScreenOrientation DeviceOrientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public IReadOnlyList<PlatformCall> Calls => calls;

    public int ActivityFetches { get; private set; }

    public IEnumerable<PlatformCall> CallsOf(string method) => calls.Where(c => c.Method == method);

    public IPlatformActivity? CurrentActivity()
    {
        ActivityFetches++;
        return HasActivity ? this : null;
    }

    public object? Call(string method, object?[] args) => Record(ActivityTarget, method, args);

    public object? CallStatic(string className, string method, object?[] args)
    {
        if (args.Length == 0 || !ReferenceEquals(args[0], this))
        {
            throw new ArgumentException($"{className}.{method}: the first argument must be the activity");
        }

        return Record(className, method, args[1..]);
    }

    public string? ReadFirstLine(string path) => Files.TryGetValue(path, out var text) ? text.Split('\n')[0] : null;

    public void Clear() => calls.Clear();

    private object? Record(string target, string method, object?[] args)
    {
        calls.Add(new PlatformCall(target, method, args));
        if (Failing.Contains(method))
        {
            throw new InvalidOperationException($"platform method '{method}' failed on purpose");
        }

        return Answers.TryGetValue(method, out var answer) ? answer is Func<object?[], object?> f ? f(args) : answer : null;
    }
}
