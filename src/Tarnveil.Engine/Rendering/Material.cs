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

    public bool HasProperty(string name) => Properties.Contains(name);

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

    public override string ToString() => $"Material({Name}, {shader.Name})";
}
