using System.Runtime.InteropServices;

namespace Tarnveil.Engine;

/// <summary>
/// Makes a finished temporary file current so that a power cut never leaves the target named but
/// empty: the file's data reaches the disk before the rename, and the folder entry after it.
/// </summary>
public static class DurableFile
{
    /// <summary>Sees every step ("flush" with the file, "move" with the target, "folder" with the folder); tests only.</summary>
    public static Action<string, string>? Trace { get; set; }

    /// <summary>Flushes <paramref name="temp"/> to disk, renames it over <paramref name="target"/> and flushes the folder.</summary>
    /// <exception cref="IOException">The rename failed; the temporary file is left in place.</exception>
    public static void Replace(string temp, string target)
    {
        FlushData(temp);
        File.Move(temp, target, overwrite: true);
        Trace?.Invoke("move", target);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(target)));
    }

    /// <summary>Writes the file's buffered data through to the disk.</summary>
    public static void FlushData(string file)
    {
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1))
        {
            stream.Flush(flushToDisk: true);
        }

        Trace?.Invoke("flush", file);
    }

    /// <summary>
    /// Flushes the data and folder entries of files already renamed into place. Where the system can
    /// flush the whole file system in one call, that one call does it: a group of small files then
    /// costs one disk flush instead of two each.
    /// </summary>
    public static void FlushAll(IReadOnlyList<string> files)
    {
        if (files.Count == 0)
        {
            return;
        }

        var folders = files.Select(f => Path.GetDirectoryName(Path.GetFullPath(f))).Distinct().ToList();
        if (OperatingSystem.IsLinux() && SyncFileSystemOf(files[0]))
        {
            foreach (var file in files)
            {
                Trace?.Invoke("flush", file);
            }

            foreach (var folder in folders)
            {
                Trace?.Invoke("folder", folder!);
            }

            return;
        }

        foreach (var file in files)
        {
            FlushData(file);
        }

        foreach (var folder in folders)
        {
            FlushFolder(folder);
        }
    }

    private static bool SyncFileSystemOf(string file)
    {
        try
        {
            var fd = Posix.open(file, 0);
            if (fd < 0)
            {
                return false;
            }

            var ok = Posix.syncfs(fd) == 0;
            Posix.close(fd);
            return ok;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Flushes a folder's entries (the names renamed into it) where the platform allows it.</summary>
    public static void FlushFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var fd = Posix.open(folder, 0);
            if (fd >= 0)
            {
                Posix.fsync(fd);
                Posix.close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename itself is still atomic.
        }

        Trace?.Invoke("folder", folder);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int syncfs(int fd);
    }
}
