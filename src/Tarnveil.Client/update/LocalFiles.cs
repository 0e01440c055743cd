using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>The per-entry step of the update check: where an entry lives locally and whether that copy is valid.</summary>
public static class LocalFiles
{
    /// <summary>The entry's path below the data directory (made sure to have its folder) and whether it holds the entry's bytes.</summary>
    public static bool Check(string dataPath, ResFileInfo entry, out string target)
    {
        target = (dataPath + entry.name).Trim();
        try
        {
            if (File.Exists(target))
            {
                return Util.CheckExistingFileMd5(target, entry.md5, entry.size);
            }

            StoredSettings.DeleteKey(target);
            if (Path.GetDirectoryName(target) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            return false;
        }
        catch (Exception ex)
        {
            Log.Error($"{target}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Digest check where an unreadable file counts as invalid (logged) instead of stopping the caller.</summary>
    public static bool IsValid(string target, ResFileInfo entry)
    {
        try
        {
            return Util.CheckFileMd5(target, entry.md5, entry.size);
        }
        catch (Exception ex)
        {
            Log.Error($"{target}: {ex.Message}");
            return false;
        }
    }
}
