using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Stamps the footprints of the scene's tagged buildings into a mask the terrain material reads as
/// "_Mask". A building named "a_b_c..." uses the pattern "a_b_c_mask" (a PNG in the terrain tool's
/// texture folder); each stamp is drawn on top of the earlier ones.
/// </summary>
public sealed class CreateMask : Component
{
    public const string PainterShaderName = "Hidden/Painter";
    public const string MaskProperty = "_Mask";
    public const int MaskSize = 1024;

    /// <summary>Where the pattern PNGs live, below the application data directory.</summary>
    public const string PatternFolder = "/Terrains/Texture/";

    // Kept as it is: a slightly short value of pi.
    private const float Pi = 3.1415925f;

    public string m_Tag = "building";
    public float m_Width = 60f;
    public float m_Height = 60f;
    public float m_PatternSize = 0.2f;
    public Shader? _Shader;

    [NonSerialized]
    public RenderTexture? m_MaskTexture;

    [NonSerialized]
    public Material? _Material;

    [NonSerialized]
    public Material? terrainMaterial;

    [NonSerialized]
    public Dictionary<string, Texture2D> patternDictionary = new(StringComparer.Ordinal);

    /// <summary>The pattern name for an object name, or null when it has fewer than three "_" parts.</summary>
    public static string? PatternName(string objectName)
    {
        var parts = objectName.Split('_');
        return parts.Length < 3 ? null : $"{parts[0]}_{parts[1]}_{parts[2]}_mask";
    }

    /// <summary>(x / width, z / height, local yaw in radians, local x scale) of a building.</summary>
    public Vector4 ObjData(Transform building) => new(
        building.Position.X / m_Width,
        building.Position.Z / m_Height,
        building.LocalEulerAngles.Y / 180f * Pi,
        building.LocalScale.X);

    protected override void OnEnable()
    {
        var shader = _Shader ?? PostEffectBase.FindShader(PainterShaderName, nameof(CreateMask));
        _Material = shader is { IsSupported: true } ? new Material(shader, "MaskPainter") : null;
        terrainMaterial = GetComponent<Renderer>()?.SharedMaterial;
    }

    protected override void OnDisable() => _Material = null;

    protected override void OnStart()
    {
        m_MaskTexture = RenderTexture.GetTemporary(MaskSize, MaskSize);
        Graphics.Device.SetRenderTarget(m_MaskTexture);
        Graphics.Device.Clear(true, false, Color.Clear);
        Graphics.Device.SetRenderTarget(null);
        patternDictionary = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        if (_Material is null)
        {
            terrainMaterial?.SetTexture(MaskProperty, m_MaskTexture);
            return;
        }

        foreach (var building in SceneObject.FindAllWithTag(m_Tag))
        {
            Paint(building);
        }

        terrainMaterial?.SetTexture(MaskProperty, m_MaskTexture);
    }

    protected override void OnDestroy()
    {
        RenderTexture.ReleaseTemporary(m_MaskTexture);
        m_MaskTexture = null;
        foreach (var pattern in patternDictionary.Values)
        {
            pattern.Release();
        }

        patternDictionary.Clear();
    }

    private void Paint(SceneObject building)
    {
        if (PatternName(building.Name) is not { } name || Pattern(name) is not { } pattern)
        {
            return;
        }

        var next = RenderTexture.GetTemporary(MaskSize, MaskSize);
        _Material!.SetVector("_ObjData", ObjData(building.Transform));
        _Material.SetTexture("_PatternTex", pattern);
        _Material.SetFloat("_PatternSize", m_PatternSize / m_Width * 10f);
        Graphics.Blit(m_MaskTexture, next, _Material, 0);
        RenderTexture.ReleaseTemporary(m_MaskTexture);
        m_MaskTexture = next;
        terrainMaterial?.SetTexture(MaskProperty, m_MaskTexture);
    }

    private Texture2D? Pattern(string name)
    {
        if (patternDictionary.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var path = Path.TrimEndingDirectorySeparator(Application.DataPath) + PatternFolder + name + ".png";
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"CreateMask: pattern '{path}' could not be read: {ex.Message}");
            return null;
        }

        if (Texture2D.FromImageBytes(bytes, name) is not { } texture)
        {
            Log.Warning($"CreateMask: pattern '{path}' is not a readable image");
            return null;
        }

        patternDictionary[name] = texture;
        return texture;
    }
}
