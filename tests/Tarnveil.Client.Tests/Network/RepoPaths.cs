namespace Tarnveil.Client.Tests.Network;

internal static class RepoPaths
{
    /// <summary>The checkout's root: the first folder above the test binaries that holds the solution.</summary>
    public static string Root { get; } = FindRoot();

    public static string LuaContent => Path.Combine(Root, "content", "lua");

    /// <summary>
    /// A script folder holding what the content build generates for "content/lua" from "content/proto"
    /// (the descriptor set script), for tests that run the scripts from the source folder.
    /// </summary>
    public static string GeneratedLua => generatedLua.Value;

    private static readonly Lazy<string> generatedLua = new(() =>
    {
        var proto = Path.Combine(Root, "content", "proto");
        var files = Directory.GetFiles(proto, "*.proto").Select(f => (Path.GetFileName(f), f)).ToList();
        var folder = Path.Combine(AppContext.BaseDirectory, "generated-lua");
        var script = Path.Combine(folder, Tarnveil.Pack.ProtoCompiler.ScriptPath);
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, Tarnveil.Pack.ProtoCompiler.LuaModule(Tarnveil.Pack.ProtoCompiler.Compile(files)));
        return folder;
    });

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
