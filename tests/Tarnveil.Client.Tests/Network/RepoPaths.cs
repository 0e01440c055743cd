namespace Tarnveil.Client.Tests.Network;

internal static class RepoPaths
{
    /// <summary>The checkout's root: the first folder above the test binaries that holds the solution.</summary>
    public static string Root { get; } = FindRoot();

    public static string LuaContent => Path.Combine(Root, "content", "lua");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnveil.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Tarnveil.slnx above " + AppContext.BaseDirectory);
    }
}
