namespace Tarnveil;

/// <summary>The graphics quality level the shell asks for (0 lowest); <see cref="GraphicsQualityWorld"/> applies it to the world.</summary>
public static class GraphicsQuality
{
    private static readonly string[] DefaultNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    private static string[] names = DefaultNames;
    private static int level = 3;

    public static event Action<int>? Changed;

    /// <summary>Names of the levels, lowest first (at least one).</summary>
    public static IReadOnlyList<string> Names
    {
        get => names;
        set
        {
            names = value is { Count: > 0 } ? [.. value] : DefaultNames;
            Level = level;
        }
    }

    public static int Count => names.Length;

    public static string CurrentName => names[level];

    public static int Level
    {
        get => level;
        set
        {
            var clamped = Math.Clamp(value, 0, names.Length - 1);
            if (clamped == level)
            {
                return;
            }

            level = clamped;
            GraphicsQualityWorld.ApplyToAll();
            Changed?.Invoke(level);
        }
    }

    /// <summary>Back to the six default levels at level 3 with no listeners (tests).</summary>
    public static void Reset()
    {
        names = DefaultNames;
        level = 3;
        Changed = null;
    }
}
