namespace Tarnveil.Engine;

/// <summary>The 32 layers and their names; culling masks and line casts select by layer.</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string?[] Names = new string?[Count];

    /// <summary>The model panels draw their rigs on this layer, lit by their own lights only.</summary>
    public const int ModelPanel = 30;

    // Only the layers the shell and its scripts name; a scene registers any others it needs.
    static Layers()
    {
        Register(0, "Default");
        Register(5, "UI");
        Register(8, "terrain");
        Register(9, "actor");
        Register(10, "hideden_layer");
        Register(11, "story");
        Register(ModelPanel, "model_panel");
    }

    public static void Register(int layer, string name)
    {
        if (layer is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0-31");
        }

        lock (Names)
        {
            Names[layer] = name;
        }
    }

    /// <summary>The layer's index, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string name)
    {
        lock (Names)
        {
            return Array.IndexOf(Names, name);
        }
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] ?? string.Empty : string.Empty;

    /// <summary>A culling mask with the named layers set; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }

        return mask;
    }
}
