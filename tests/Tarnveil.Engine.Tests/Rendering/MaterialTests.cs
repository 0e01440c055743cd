/*
 * Checks the split between a renderer's SharedMaterial and its Material, whose first read makes a
 * private copy. One test changes the copy on renderer A, confirms that the shared material and
 * renderer B are untouched, then steps a frame to see which instance each draw used.
 */
using System.Numerics;

namespace Tarnveil.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void ARenderersOwnMaterialIsACopyMadeOnceAndTheSharedOneStaysAsItWas()
    {
        using var scope = new DeviceScope();
        new SceneObject("Cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -5);
        var texture = new Texture2D(2, 2);
        var shared = new Material(Shader.Find("Tarnveil/Character"), "Hero") { MainTexture = texture };
        shared.SetColor("_HeightColor", Color.Black);
        var a = Cube("A", shared);
        var b = Cube("B", shared);

        var own = a.Material!;
        own.SetColor("_HeightColor", Color.Red);
        own.SetColor("_SelectionColor", Color.Green);
        own.MainTextureOffset = new Vector2(0.5f, 0);
        Assert.Same(own, a.Material);
        Assert.NotSame(shared, own);
        // The copy is shallow for textures: it refers to the same texture object.
        Assert.Same(texture, own.MainTexture);
        Assert.Equal(Color.Black, shared.GetColor("_HeightColor"));
        // The property was set on the copy alone, so the shared material does not even hold an
        // entry for it.
        Assert.False(shared.HasProperty("_SelectionColor"));
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Same(shared, b.SharedMaterial);

        scope.Host.Step();
        // Draws are found by position, because the tests compare material instances; Cube puts A
        // at x = -1 and B at 1.
        Assert.Same(own, scope.Device.Commands.Last(c => c.Kind == "mesh" && c.Model.Translation == a.Transform.Position).Material);
        Assert.Same(shared, scope.Device.Commands.Last(c => c.Kind == "mesh" && c.Model.Translation == b.Transform.Position).Material);

        // Handing the renderer a shared material again ends its own copy.
        a.SharedMaterial = shared;
        Assert.NotSame(own, a.Material);
    }

    private static MeshRenderer Cube(string name, Material material)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(name == "A" ? -1 : 1, 0, 0);
        go.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
