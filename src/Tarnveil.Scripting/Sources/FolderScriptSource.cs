/*
 * Resolves its root to a full path once, then answers each lookup by checking the relative path,
 * joining it to that root and reading the file's bytes.
 */
using System.Diagnostics.CodeAnalysis;

namespace Tarnveil.Scripting;

/// <summary>Reads scripts from a folder on disk. Paths never leave the folder.</summary>
public sealed class FolderScriptSource : IScriptSource
{
    private readonly string root;

    public FolderScriptSource(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    public string Root => root;

    public bool TryRead(string path, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = null;
        if (!ScriptPath.IsSafeRelative(path))
        {
            return false;
        }

        var full = Path.Combine(root, path);
        if (!File.Exists(full))
        {
            return false;
        }

        // A file that vanishes or is locked after the existence check counts as not found, so the
        // host goes on to its next source.
        try
        {
            bytes = File.ReadAllBytes(full);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public override string ToString() => root;
}
