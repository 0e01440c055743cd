using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// What the engine needs from a GPU. Matrices are ours (left-handed, row vectors as in
/// System.Numerics); the device converts them to its own conventions.
/// </summary>
public interface IGraphicsDevice
{
    string Name { get; }

    /// <summary>False on devices that cannot run image effects (they then pass images through).</summary>
    bool SupportsImageEffects { get; }

    /// <summary>Size of the back buffer in pixels.</summary>
    int Width { get; }

    int Height { get; }

    bool IsShaderSupported(Shader shader);

    void BeginFrame();

    void EndFrame();

    /// <summary>Where following draws go; null is the screen.</summary>
    void SetRenderTarget(RenderTexture? target);

    void Clear(bool color, bool depth, Color background);

    /// <summary>View and projection for following mesh draws (ours: camera looks along +Z).</summary>
    void SetCamera(Matrix4x4 view, Matrix4x4 projection);

    void DrawMesh(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model);

    /// <summary>
    /// Draws a skinned mesh: each vertex is moved by its weighted bone matrices before the model matrix.
    /// Devices without skinning draw the bind pose.
    /// </summary>
    void DrawSkinnedMesh(Mesh mesh, int submesh, Material material, int pass, Matrix4x4 model, ReadOnlySpan<Matrix4x4> bones) =>
        DrawMesh(mesh, submesh, material, pass, model);

    /// <summary>Draws <paramref name="source"/> over the whole target through a pass of the material (a copy when null).</summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material, int pass);

    /// <summary>RGBA pixels of an area of a render texture (the screen when null); rows from the top, origin top left.</summary>
    byte[] ReadPixels(RenderTexture? source, int x, int y, int width, int height);

    /// <summary>Frees the device's copy of a resource.</summary>
    void Release(GraphicsResource resource);
}
