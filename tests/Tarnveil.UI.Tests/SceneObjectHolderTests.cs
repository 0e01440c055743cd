/*
 * Checks that UiSceneObjectHolder takes over the materials of a scene object for UI drawing and
 * gives them back on Dispose. The theory runs once with cloned materials and once with the shared
 * one.
 */
using Tarnveil.Engine;

namespace Tarnveil.UI.Tests;

public class SceneObjectHolderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Holder_collects_renderers_clones_on_request_and_restores_on_dispose(bool clone)
    {
        using var host = new EngineHost(new ManualTimeSource());
        var root = new SceneObject("Root");
        var model = new SceneObject("model");
        model.Transform.SetParent(root.Transform);
        // The child is inactive, so the renderer is found only if the search includes inactive
        // objects.
        model.SetActive(false);
        var renderer = model.AddComponent<MeshRenderer>();
        var shared = new Material((Shader?)null, "skin");
        renderer.SharedMaterials = [shared];
        var holder = new UiSceneObjectHolder(root, clone);

        Assert.Same(renderer, Assert.Single(holder.Renderers));
        // Only the cloning run may swap in another material; the render queue below is set in
        // both.
        Assert.Equal(clone, !ReferenceEquals(shared, renderer.SharedMaterial));
        Assert.Equal(UiSceneObjectHolder.UiRenderQueue, renderer.SharedMaterial!.RenderQueue);

        holder.Dispose();
        // The second call checks that disposing twice is harmless. The host then steps once before
        // the destroyed state is read.
        holder.Dispose();
        host.Step();

        Assert.Same(shared, renderer.SharedMaterial);
        Assert.True(root.IsDestroyed);
        Assert.Empty(holder.Renderers);
    }
}
