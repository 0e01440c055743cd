using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Development mode's live reload: scans the script folder every <see cref="Interval"/> real seconds and
/// reloads a changed script that is in use into the running state once it has stopped changing (the same
/// size and time on two scans in a row, so a file still being saved is never read half-written). A script
/// that fails to compile or run is logged with its file and line and the old code keeps running.
/// </summary>
public sealed class ScriptReloader : Component
{
    /// <summary>Real seconds between scans (0: every frame).</summary>
    public float Interval = 0.25f;

    private readonly Dictionary<string, Stamp> known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stamp> settling = new(StringComparer.Ordinal);
    private string? root;
    private float nextScan;
    private bool missingSaid;

    public string? Folder => root;

    /// <summary>Scripts reloaded so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Starts watching <paramref name="folder"/>; what is there now counts as loaded.</summary>
    public void Watch(string folder)
    {
        root = Path.GetFullPath(folder);
        known.Clear();
        settling.Clear();
        Scan(initial: true);
        Log.Info(LogChannel.Scripts, $"live reload: watching {root}");
    }

    protected override void OnUpdate()
    {
        if (root is null)
        {
            return;
        }

        var now = Clock.RealtimeSinceStartup;
        if (now < nextScan)
        {
            return;
        }

        nextScan = now + Interval;
        Scan(initial: false);
    }

    private void Scan(bool initial)
    {
        if (!Directory.Exists(root))
        {
            if (!missingSaid)
            {
                missingSaid = true;
                Log.Warning(LogChannel.Scripts, $"live reload: the script folder {root} is gone; watching for it to come back");
            }

            return;
        }

        missingSaid = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(root!, "*.lua", SearchOption.AllDirectories).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogChannel.Scripts, $"live reload: cannot list {root}: {ex.Message}");
            return;
        }

        foreach (var file in files)
        {
            Stamp stamp;
            try
            {
                var info = new FileInfo(file);
                if (!info.Exists)
                {
                    continue;
                }

                stamp = new Stamp(info.Length, info.LastWriteTimeUtc);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            var rel = Path.GetRelativePath(root!, file).Replace('\\', '/');
            seen.Add(rel);
            if (initial)
            {
                known[rel] = stamp;
                continue;
            }

            if (known.TryGetValue(rel, out var k) && k == stamp)
            {
                settling.Remove(rel);
                continue;
            }

            if (settling.TryGetValue(rel, out var s) && s == stamp)
            {
                settling.Remove(rel);
                known[rel] = stamp;
                Reload(rel);
            }
            else
            {
                settling[rel] = stamp;
            }
        }

        foreach (var rel in known.Keys.Where(r => !seen.Contains(r)).ToList())
        {
            known.Remove(rel);
            settling.Remove(rel);
            Log.Info(LogChannel.Scripts, $"live reload: {rel} was removed; its loaded code stays until the client restarts");
        }
    }

    private void Reload(string rel)
    {
        if (SceneObject.GetComponent<LuaManager>()?.Scripts is not { } scripts)
        {
            return;
        }

        if (!scripts.IsLoaded(rel))
        {
            Log.Info(LogChannel.Scripts, $"live reload: {rel} changed; not loaded yet, so the new text is what loads");
            return;
        }

        var outcome = scripts.Reload(rel);
        if (outcome.Reloaded)
        {
            Reloads++;
            Log.Info(LogChannel.Scripts, outcome.Message.Length == 0 ? $"live reload: {rel} reloaded" : $"live reload: {rel} reloaded; {outcome.Message}");
        }
        else
        {
            Log.Warning(LogChannel.Scripts, $"live reload: {rel} not reloaded, the old code keeps running: {outcome.Message}");
        }
    }

    private readonly record struct Stamp(long Length, DateTime Time);
}
