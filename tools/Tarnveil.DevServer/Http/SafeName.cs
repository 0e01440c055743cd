/*
 * Accepts only slash-separated relative names in which no segment is empty, "." or "..", so
 * "lua/lua.tvb" passes while "a//b", "a/" and "../x" are refused.
 */
namespace Tarnveil.DevServer;

/// <summary>Checks that a requested name stays inside the served folder.</summary>
public static class SafeName
{
    public static bool IsSafeRelative(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.Contains('\0') || name.StartsWith('/'))
        {
            return false;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }
}
