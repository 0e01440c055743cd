namespace Tarnveil;

/// <summary>The graphics quality level the shell asks for (0 lowest); the renderer reads it.</summary>
public static class GraphicsQuality
{
    private static int level = 3;

    public static event Action<int>? Changed;

    public static int Level
    {
        get => level;
        set
        {
            var clamped = Math.Clamp(value, 0, 5);
            if (clamped == level)
            {
                return;
            }

            level = clamped;
            Changed?.Invoke(level);
        }
    }
}
