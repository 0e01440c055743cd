using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Device without a GPU: draws nothing, remembers every call of the current frame so tests can
/// check what would have been drawn, where and in which order.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private readonly List<GraphicsCommand> commands = [];
    private readonly Dictionary<int, Color> cleared = [];
    private RenderTexture? target;

    public NullGraphicsDevice(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public string Name => "null";

    public bool SupportsImageEffects { get; set; } = true;

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Shader names this device refuses, to exercise fallbacks.</summary>
    public HashSet<string> UnsupportedShaders { get; } = new(StringComparer.Ordinal);

    /// <summary>Calls since the last <see cref="BeginFrame"/>.</summary>
    public IReadOnlyList<GraphicsCommand> Commands => commands;

    public int FramesDrawn { get; private set; }

    public List<GraphicsResource> Released { get; } = [];

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public bool IsShaderSupported(Shader shader) => !UnsupportedShaders.Contains(shader.Name);

    public void BeginFrame()
    {
        commands.Clear();
        target = null;
    }

    public void EndFrame() => FramesDrawn++;

    public void SetRenderTarget(RenderTexture? rt)
    {
        target = rt;
        commands.Add(new GraphicsCommand("target", rt));
    }

    public void Clear(bool color, bool depth, Color background)
    {
        if (color && target is not null)
        {
            cleared[target.Id] = background;
        }

        commands.Add(new GraphicsCommand(color ? "clear" : depth ? "clear-depth" : "clear-none", target, Background: background));
    }

    public void SetCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        View = view;
        Projection = projection;
    }

    public void DrawMesh(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model) =>
        commands.Add(new GraphicsCommand("mesh", target, mesh, material, pass, model) { Globals = SnapshotGlobals() });

    public void DrawSkinnedMesh(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model, ReadOnlySpan<Matrix4x4> bones) =>
        commands.Add(new GraphicsCommand("mesh", target, mesh, material, pass, model) { Bones = bones.ToArray(), Globals = SnapshotGlobals() });

    /// <summary>Off by default: copying the globals at every draw is only worth it in tests that read them.</summary>
    public bool RecordGlobals { get; set; }

    private ShaderProperties? SnapshotGlobals()
    {
        if (!RecordGlobals)
        {
            return null;
        }

        var copy = new ShaderProperties();
        copy.CopyFrom(Shader.Globals);
        return copy;
    }

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        target = destination;
        commands.Add(new GraphicsCommand("blit", destination, Material: material, Pass: pass, Source: source));
    }

    /// <summary>
    /// What <see cref="ReadPixels"/> returns for every pixel of a target never cleared to a colour
    /// (nothing is really drawn; a render texture cleared to a colour reads back as that colour).
    /// </summary>
    public Color ReadBackColor { get; set; } = Color.Clear;

    public byte[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var (r, g, b, a) = (source is null ? ReadBackColor : cleared.GetValueOrDefault(source.Id, ReadBackColor)).ToBytes();
        var px = new byte[Math.Max(0, width) * Math.Max(0, height) * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
        }

        return px;
    }

    public void Release(GraphicsResource resource) => Released.Add(resource);
}
