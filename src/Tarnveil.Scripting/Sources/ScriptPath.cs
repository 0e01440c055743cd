namespace Tarnveil.Scripting;

/// <summary>Turns module and file names into the relative paths script sources understand.</summary>
public static class ScriptPath
{
    internal const string Extension = ".lua";

    /// <summary>"Logic.Game", "Logic/Game", "Logic\\Game.lua" all become "Logic/Game.lua".</summary>
    public static string FromModuleName(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
        {
            trimmed = trimmed[..^Extension.Length];
        }

        return trimmed.Replace('\\', '/').Replace('.', '/') + Extension;
    }

    /// <summary>A file name as given ("Main.lua", "Config/LuaBundles.lua"); the extension is added when missing.</summary>
    public static string FromFileName(string name)
    {
        var path = Normalize(name);
        return path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? path : path + Extension;
    }

    public static string Normalize(string path) => path.Trim().Replace('\\', '/').TrimStart('/');

    /// <summary>False for rooted paths and paths that climb out with "..".</summary>
    public static bool IsSafeRelative(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains(':'))
        {
            return false;
        }

        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        return true;
    }
}
