/*
 * Keeps one static, case-sensitive table from name to parsed shader. Public members that touch the
 * table first run EnsureBuiltins, which parses the built-in sources on first use. Content arrives
 * as a ready shader, as source text or from a folder; these routes all end in the same write by
 * name, so the last registration wins.
 */
namespace Tarnveil.Engine;

/// <summary>Shaders by name: the built-in ones plus whatever content registers or loads from folders.</summary>
public static class ShaderLibrary
{
    /// <summary>File extension of shader sources in content folders.</summary>
    public const string Extension = ".glsl";

    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);
    private static bool builtinsAdded;

    public static IEnumerable<string> Names
    {
        get
        {
            EnsureBuiltins();
            // Copied to an array, so a caller may register shaders while looping over the names.
            return Shaders.Keys.ToArray();
        }
    }

    public static Shader? Find(string? name)
    {
        EnsureBuiltins();
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        return Shaders.TryGetValue(name, out var s) ? s : null;
    }

    public static void Register(Shader shader)
    {
        // Built-ins must go in first: added later, they would overwrite content registered under a
        // built-in name.
        EnsureBuiltins();
        Shaders[shader.Name] = shader;
    }

    public static Shader Register(string name, string source)
    {
        var shader = Shader.Parse(name, source);
        Register(shader);
        return shader;
    }

    /// <summary>
    /// Registers every "*.glsl" under the folder; the name is the relative path without extension
    /// ("Hidden/PostEffect/ColorGrading.glsl" becomes "Hidden/PostEffect/ColorGrading").
    /// </summary>
    public static int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var count = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Extension, SearchOption.AllDirectories))
        {
            // Lookup compares names exactly, so Windows separators become '/' to give the same
            // name on each platform.
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var name = rel[..^Extension.Length];
            try
            {
                Register(name, File.ReadAllText(file));
                // Reached only after registration, so a file that failed to read is not counted.
                count++;
            }
            catch (IOException ex)
            {
                Log.Warning($"Shader file '{file}' could not be read: {ex.Message}");
            }
        }

        return count;
    }

    private static void EnsureBuiltins()
    {
        if (builtinsAdded)
        {
            return;
        }

        builtinsAdded = true;
        foreach (var (name, source) in BuiltinShaders.All)
        {
            Shaders[name] = Shader.Parse(name, source);
        }
    }
}
