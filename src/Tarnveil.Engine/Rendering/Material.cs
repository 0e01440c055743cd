using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>A shader plus its named values (colours, floats, vectors, matrices, textures).</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private Shader shader;

    public Material(Shader? shader, string? name = null)
    {
        this.shader = shader ?? ShaderLibrary.Find(BuiltinShaders.UnlitTexture)!;
        Name = name ?? this.shader.Name;
        SetColor(ColorProperty, Color.White);
    }

    /// <summary>A copy with the same shader and values (per-renderer instances start this way).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        Blend = source.Blend;
        Properties.CopyFrom(source.Properties);
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => shader;
        set => shader = value ?? shader;
    }

    public ShaderProperties Properties { get; } = new();

    /// <summary>Draw order among a camera's objects: lower first; 3000 and up count as transparent.</summary>
    public int RenderQueue { get; set; } = 2000;

    public MaterialBlend Blend { get; set; }

    public int PassCount => shader.PassCount;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Offset of the main texture's coordinates (scrolling).</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>Repeats of the main texture across the surface.</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>
    /// The shader sees a texture's scale and offset as the vector "name_ScaleOffset" (scale x, y,
    /// offset x, y); a texture never given one is drawn at scale 1 and offset 0.
    /// </summary>
    public static string ScaleOffsetName(string texture) => texture + "_ScaleOffset";

    public bool HasProperty(string name) => Properties.Contains(name);

    public Vector2 GetTextureOffset(string name)
    {
        var v = ScaleOffset(name);
        return new Vector2(v.Z, v.W);
    }

    public Vector2 GetTextureScale(string name)
    {
        var v = ScaleOffset(name);
        return new Vector2(v.X, v.Y);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var v = ScaleOffset(name);
        Properties.Set(ScaleOffsetName(name), ShaderValue.Of(new Vector4(v.X, v.Y, offset.X, offset.Y)));
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var v = ScaleOffset(name);
        Properties.Set(ScaleOffsetName(name), ShaderValue.Of(new Vector4(scale.X, scale.Y, v.Z, v.W)));
    }

    public void SetFloat(string name, float value) => Properties.Set(name, ShaderValue.Of(value));

    public void SetInt(string name, int value) => Properties.Set(name, ShaderValue.Of(value));

    public void SetVector(string name, Vector4 value) => Properties.Set(name, ShaderValue.Of(value));

    public void SetColor(string name, Color value) => Properties.Set(name, ShaderValue.Of(value));

    public void SetMatrix(string name, Matrix4x4 value) => Properties.Set(name, ShaderValue.Of(value));

    public void SetTexture(string name, Texture? value) => Properties.Set(name, ShaderValue.Of(value));

    public float GetFloat(string name) => Properties.GetFloat(name);

    public int GetInt(string name) => (int)Properties.GetFloat(name);

    public Vector4 GetVector(string name) => Properties.GetVector(name);

    public Color GetColor(string name) => Properties.GetVector(name).ToColor();

    public Matrix4x4 GetMatrix(string name) => Properties.GetMatrix(name);

    public Texture? GetTexture(string name) => Properties.GetTexture(name);

    private Vector4 ScaleOffset(string name) =>
        Properties.TryGet(ScaleOffsetName(name), out var v) ? v.Vector : new Vector4(1, 1, 0, 0);

    public override string ToString() => $"Material({Name}, {shader.Name})";
}
