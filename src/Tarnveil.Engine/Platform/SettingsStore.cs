using System.Globalization;
using System.Text.Json;

namespace Tarnveil.Engine;

/// <summary>
/// Persistent key/value store of ints, floats and strings kept as one JSON file.
/// Reads come from memory; <see cref="Save"/> replaces the file atomically. The first store to
/// save holds a lock file beside it until disposed (or its process ends), so of two running copies
/// only one writes and neither overwrites the other's changes with an older picture.
/// Thread-safe.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string DefaultFileName = "settings.json";
    private const int FormatVersion = 1;

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private bool dirty;
    private FileStream? writerLock;
    private bool lockRefused;

    public SettingsStore(string folder, string fileName = DefaultFileName)
    {
        FilePath = Path.GetFullPath(Path.Combine(folder, fileName));
        Load();
    }

    /// <summary>The file the store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>Held open without sharing by the store that writes <see cref="FilePath"/>.</summary>
    public string LockPath => FilePath + ".lock";

    /// <summary>False once another store (another running copy) was found writing the file: changes then stay in memory.</summary>
    public bool IsWriter
    {
        get
        {
            lock (saveGate)
            {
                return !lockRefused;
            }
        }
    }

    /// <summary>Lets another store write the file.</summary>
    public void Dispose()
    {
        lock (saveGate)
        {
            writerLock?.Dispose();
            writerLock = null;
        }
    }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                return [.. values.Keys.Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    public int GetInt(string? key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == ValueKind.Int ? v.Int : defaultValue;

    /// <summary>The stored float (an int is widened), or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string? key, float defaultValue = 0f) =>
        TryGet(key, out var v) ? v.Kind switch
        {
            ValueKind.Float => v.Float,
            ValueKind.Int => v.Int,
            _ => defaultValue,
        } : defaultValue;

    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds a number.</summary>
    public string GetString(string? key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == ValueKind.String ? v.Text! : defaultValue;

    public void SetInt(string? key, int value) => Put(key, new Value(ValueKind.Int, value, 0, null));

    public void SetFloat(string? key, float value) => Put(key, new Value(ValueKind.Float, 0, value, null));

    public void SetString(string? key, string? value) => Put(key, new Value(ValueKind.String, 0, 0, value ?? string.Empty));

    public bool HasKey(string? key) => TryGet(key, out _);

    public void DeleteKey(string? key)
    {
        if (key is null)
        {
            return;
        }

        lock (gate)
        {
            dirty |= values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes the store to disk if it changed since the last save.</summary>
    /// <returns>False when writing failed (logged); the values stay in memory and a later save retries.</returns>
    public bool Save()
    {
        // One save at a time, so an older snapshot never lands after a newer one.
        lock (saveGate)
        {
            byte[] bytes;
            lock (gate)
            {
                if (!dirty)
                {
                    return true;
                }
            }

            if (!HoldWriterLock())
            {
                return false;
            }

            lock (gate)
            {
                bytes = Serialize();
                dirty = false;
            }

            if (AtomicFile.Write(FilePath, bytes))
            {
                return true;
            }

            lock (gate)
            {
                dirty = true;
            }

            return false;
        }
    }

    // Called under saveGate. A lock file that cannot be made for another reason (no folder) is no
    // reason to refuse: the write itself then fails and says why.
    private bool HoldWriterLock()
    {
        if (writerLock is not null)
        {
            return true;
        }

        if (lockRefused)
        {
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            writerLock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            lockRefused = true;
            Log.Warning($"Stored settings: '{FilePath}' is written by another running copy (it holds '{LockPath}'); "
                + "changes made here are kept in memory only and not saved");
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    // Windows reports a sharing or lock violation; Linux and macOS report the lock's "would block".
    private static bool HeldElsewhere(IOException ex) =>
        (ex.HResult & 0xFFFF) is 32 or 33 || (!OperatingSystem.IsWindows() && ex.HResult is 11 or 35);

    private bool TryGet(string? key, out Value value)
    {
        if (key is null)
        {
            value = default;
            return false;
        }

        lock (gate)
        {
            return values.TryGetValue(key, out value);
        }
    }

    private void Put(string? key, Value value)
    {
        if (key is null)
        {
            Log.Warning("Stored settings: a value without a key was ignored");
            return;
        }

        lock (gate)
        {
            if (!values.TryGetValue(key, out var old) || old != value)
            {
                values[key] = value;
                dirty = true;
            }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case ValueKind.Int:
                        w.WriteNumber("int", v.Int);
                        break;
                    case ValueKind.Float when float.IsFinite(v.Float):
                        w.WriteNumber("float", v.Float);
                        break;
                    case ValueKind.Float:
                        w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", v.Text);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings file '{FilePath}' could not be read ({ex.Message}); starting with empty settings");
            return;
        }

        if (bytes.Length == 0)
        {
            return;
        }

        var skipped = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("values", out var entries)
                || entries.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object with \"values\"");
            }

            foreach (var entry in entries.EnumerateObject())
            {
                if (TryReadValue(entry.Value, out var value))
                {
                    values[entry.Name] = value;
                }
                else
                {
                    skipped.Add(entry.Name);
                }
            }
        }
        catch (JsonException ex)
        {
            values.Clear();
            var aside = KeepAside(bytes);
            Log.Error($"Stored settings file '{FilePath}' is corrupt ({ex.Message}); starting with empty settings"
                + (aside is null ? string.Empty : $", the damaged file was kept as '{aside}'"));
            dirty = true;
            return;
        }

        if (skipped.Count > 0)
        {
            var aside = KeepAside(bytes);
            Log.Error($"Stored settings file '{FilePath}': unreadable values for {string.Join(", ", skipped.Select(k => $"'{k}'"))} were skipped"
                + (aside is null ? string.Empty : $", the original file was kept as '{aside}'"));
            dirty = true;
        }
    }

    private static bool TryReadValue(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        using var props = e.EnumerateObject();
        if (!props.MoveNext())
        {
            return false;
        }

        var p = props.Current;
        if (props.MoveNext())
        {
            return false;
        }

        switch (p.Name)
        {
            case "int" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i):
                value = new Value(ValueKind.Int, i, 0, null);
                return true;
            case "float" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f):
                value = new Value(ValueKind.Float, 0, f, null);
                return true;
            case "float" when p.Value.ValueKind == JsonValueKind.String
                && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var nf):
                value = new Value(ValueKind.Float, 0, nf, null);
                return true;
            case "string" when p.Value.ValueKind == JsonValueKind.String:
                value = new Value(ValueKind.String, 0, 0, p.Value.GetString());
                return true;
            default:
                return false;
        }
    }

    /// <summary>Copies the damaged bytes to a free "*.corrupt" name so nothing is lost when the store is rewritten.</summary>
    private string? KeepAside(byte[] bytes)
    {
        var target = FilePath + ".corrupt";
        for (var n = 1; File.Exists(target); n++)
        {
            target = FilePath + "." + n + ".corrupt";
        }

        return AtomicFile.Write(target, bytes) ? target : null;
    }

    private enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(ValueKind Kind, int Int, float Float, string? Text);
}
