/*
 * Picks the content folder, runs each generator into its subfolder and prints the written paths
 * relative to that folder. Exit code 2 means the folder is missing, 0 that the run finished.
 */
namespace Tarnveil.ContentGen;

/// <summary>Writes the demo's generated models (GLB), textures (PNG) and sounds (WAV) under the content folder.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The option counts only as the first argument with a value after it; otherwise "content"
        // in the working directory is used.
        var content = args.Length >= 2 && args[0] == "--content" ? args[1] : "content";
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"content folder '{content}' not found (run from the repository root or pass --content DIR)");
            return 2;
        }

        var written = new List<string>();
        // Models, Textures and Sounds return lazy iterators, so their files are written only while
        // AddRange enumerates them.
        written.AddRange(Models.WriteAll(Path.Combine(content, "models")));
        written.AddRange(Characters.WriteAll(Path.Combine(content, "models")));
        written.AddRange(Textures.WriteAll(Path.Combine(content, "textures")));
        written.AddRange(Textures.WriteWeb(Path.Combine(content, "web")));
        written.AddRange(Textures.WriteMaskPatterns(Path.Combine(content, "terrains")));
        written.AddRange(Sounds.WriteAll(Path.Combine(content, "sounds")));
        written.AddRange(Sounds.WriteVoice(Path.Combine(content, "voice")));
        foreach (var file in written)
        {
            Console.WriteLine(Path.GetRelativePath(content, file).Replace('\\', '/'));
        }

        return 0;
    }
}
