using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>A set of named shader values (a material's own, or the global ones).</summary>
public sealed class ShaderProperties
{
    private readonly Dictionary<string, ShaderValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    /// <summary>Bumped on every change, so a device can skip re-sending values it already sent.</summary>
    public int Version { get; private set; }

    public IEnumerable<KeyValuePair<string, ShaderValue>> All => values;

    /// <summary>The values without boxing an enumerator (the backend walks them on every draw).</summary>
    public Dictionary<string, ShaderValue>.Enumerator GetEnumerator() => values.GetEnumerator();

    public void Set(string name, ShaderValue value)
    {
        values[name] = value;
        Version++;
    }

    public bool TryGet(string name, out ShaderValue value) => values.TryGetValue(name, out value);

    public bool Contains(string name) => values.ContainsKey(name);

    public void CopyFrom(ShaderProperties other)
    {
        values.Clear();
        foreach (var (k, v) in other.values)
        {
            values[k] = v;
        }

        Version++;
    }

    public float GetFloat(string name) => values.TryGetValue(name, out var v) ? v.Float : 0f;

    public Vector4 GetVector(string name) => values.TryGetValue(name, out var v) ? v.Vector : Vector4.Zero;

    public Texture? GetTexture(string name) => values.TryGetValue(name, out var v) ? v.Texture : null;

    public Matrix4x4 GetMatrix(string name) => values.TryGetValue(name, out var v) ? v.Matrix : Matrix4x4.Identity;
}
