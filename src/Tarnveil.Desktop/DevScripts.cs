namespace Tarnveil.Desktop;

/// <summary>Finds the checkout's script folder for --dev.</summary>
public static class DevScripts
{
    public const string Relative = "content/lua";

    /// <summary>content/lua below the current folder, else below the nearest folder above the executable that has one.</summary>
    public static string? FindCheckoutScripts()
    {
        if (Has(Directory.GetCurrentDirectory()) is { } here)
        {
            return here;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Has(dir.FullName) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static string? Has(string root)
    {
        var path = Path.Combine(root, Relative);
        return File.Exists(Path.Combine(path, "Main.lua")) ? path : null;
    }
}
