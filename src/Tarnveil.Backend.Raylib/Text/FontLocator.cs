/*
 * Asks the fc-match program which font file serves a family and remembers the answer for the life
 * of the process. Find builds a pattern, looks in the shared cache, and on a miss runs the program
 * and parses its two output lines. The cache is locked for lookup and store but not while the
 * program runs, so two threads may look up the same pattern at once and the later store wins.
 */
using System.Diagnostics;
using Tarnveil.Engine;

namespace Tarnveil.Backend.Raylib;

/// <summary>Finds font files by family name through the system's font configuration (fc-match).</summary>
public static class FontLocator
{
    /// <summary>
    /// Nulls are stored too, so a failed lookup is not retried. The key is the full pattern, such
    /// as "DejaVu Sans:weight=bold", which keeps styles apart.
    /// </summary>
    private static readonly Dictionary<string, (string Path, int Index)?> Cache = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The file and face index fontconfig picks for a family and style; null when it cannot say.</summary>
    public static (string Path, int Index)? Find(string family, bool bold = false, bool italic = false)
    {
        var pattern = family + (bold ? ":weight=bold" : string.Empty) + (italic ? ":slant=italic" : string.Empty);
        lock (Cache)
        {
            if (Cache.TryGetValue(pattern, out var hit))
            {
                return hit;
            }
        }

        (string, int)? result = null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var lines = p.StandardOutput.ReadToEnd().Split('\n');
                p.WaitForExit(5000);
                if (lines.Length >= 2 && File.Exists(lines[0]))
                {
                    result = (lines[0], int.TryParse(lines[1], out var i) ? i : 0);
                }
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"Font lookup for '{family}' failed (is fontconfig installed?): {ex.Message}");
        }

        lock (Cache)
        {
            Cache[pattern] = result;
        }

        return result;
    }
}
