using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Rendering;

/// <summary>
/// A device that only counts what it is asked to do, so a benchmark measures the pipeline's own
/// work and not the records the null device keeps for tests.
/// </summary>
public sealed class CountingDevice : IGraphicsDevice
{
    public string Name => "counting";

    public bool SupportsImageEffects => true;

    public int Width => 1280;

    public int Height => 720;

    public long Draws { get; private set; }

    public long Frames { get; private set; }

    /// <summary>When set, every mesh draw is added to it (for checks outside the measured runs).</summary>
    public List<(Mesh Mesh, Material Material, Matrix4x4 Model)>? Recording { get; set; }

    public bool IsShaderSupported(Shader shader) => true;

    public void BeginFrame()
    {
    }

    public void EndFrame() => Frames++;

    public void SetRenderTarget(RenderTexture? target)
    {
    }

    public void Clear(bool color, bool depth, Color background)
    {
    }

    public void SetCamera(Matrix4x4 view, Matrix4x4 projection)
    {
    }

    public void DrawMesh(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model)
    {
        Draws++;
        Recording?.Add((mesh, material, model));
    }

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
    }

    public byte[] ReadPixels(RenderTexture? source, int x, int y, int width, int height) => [];

    public void Release(GraphicsResource resource)
    {
    }
}
