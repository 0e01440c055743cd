using Tarnveil.Engine;
using System.Numerics;

namespace Tarnveil.ContentGen;

/// <summary>The demo's low-poly models: ground, houses, a gate, trees, rocks, a portal, a bridge and a blocky hero.</summary>
public static class Models
{
    public static IEnumerable<string> WriteAll(string folder)
    {
        var models = new (string Name, (string, MeshData)[] Parts)[]
        {
            ("Ground", [("Ground", new MeshData().Quad(new(-30, 0, -30), new(-30, 0, 30), new(30, 0, 30), new(30, 0, -30)))]),
            ("House01", [("Walls", new MeshData().Box(new(0, 1.5f, 0), new(4, 3, 5))), ("Roof", new MeshData().Roof(new(0, 3, 0), 4.6f, 5.6f, 2))]),
            ("Gate", [("Pillars", new MeshData().Box(new(-2.5f, 2, 0), new(1, 4, 1)).Box(new(2.5f, 2, 0), new(1, 4, 1))), ("Beam", new MeshData().Box(new(0, 4.4f, 0), new(7, 0.8f, 1.2f)))]),
            ("Tree01", [("Trunk", new MeshData().Frustum(Vector3.Zero, 0.3f, 0.2f, 1.6f, 6)), ("Leaves", new MeshData().Frustum(new(0, 1.2f, 0), 1.4f, 0, 2.8f, 8))]),
            ("Rock01", [("Rock", new MeshData().Frustum(Vector3.Zero, 1.2f, 0.5f, 0.9f, 5))]),
            ("Portal", [("Ring", Ring(new(0, 2, 0), 1.8f, 0.3f, 16))]),
            ("Hero01", [("Body", Hero())]),
            ("Bridge", [("Deck", Bridge())]),
            ("Sky", [("Dome", SkyDome(240, 12, 32))]),
        };

        foreach (var (name, parts) in models)
        {
            var path = Path.Combine(folder, name + ".glb");
            GlbWriter.Write(path, parts);
            yield return path;
        }
    }

    /// <summary>
    /// A dome seen from inside, from well below the horizon (a camera looking down over the edge of
    /// the ground still meets it) to the zenith; v runs from the horizon up, so a vertical gradient
    /// colours the sky, and everything below the horizon takes the horizon's colour.
    /// </summary>
    private static MeshData SkyDome(float radius, int rings, int segments)
    {
        const float lowest = -1.2f;
        var mesh = new MeshData();
        for (var r = 0; r <= rings; r++)
        {
            var t = (float)r / rings;
            var elevation = lowest + ((FloatMath.PI / 2) - lowest) * t;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = FloatMath.Tau * s / segments;
                var dir = new Vector3(FloatMath.Cos(azimuth) * FloatMath.Cos(elevation), FloatMath.Sin(elevation), FloatMath.Sin(azimuth) * FloatMath.Cos(elevation));
                mesh.Positions.Add(dir * radius);
                mesh.Normals.Add(-dir);
                mesh.Uvs.Add(new Vector2((float)s / segments, FloatMath.Max(0, elevation) / (FloatMath.PI / 2)));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * (segments + 1)) + s;
                var b = a + segments + 1;
                mesh.Indices.AddRange([a, a + 1, b + 1, a, b + 1, b]);
            }
        }

        return mesh;
    }

    /// <summary>A standing ring of boxes, the portal between the levels.</summary>
    private static MeshData Ring(Vector3 centre, float radius, float thickness, int segments)
    {
        var mesh = new MeshData();
        for (var i = 0; i < segments; i++)
        {
            var angle = FloatMath.Tau * i / segments;
            var at = centre + new Vector3(FloatMath.Cos(angle) * radius, FloatMath.Sin(angle) * radius, 0);
            mesh.Box(at, new Vector3(thickness * 2, thickness * 2, thickness));
        }

        return mesh;
    }

    /// <summary>A walkable deck 3 units up along Z (z from -6 to 6) with a ramp down to the ground at each end.</summary>
    private static MeshData Bridge() => new MeshData()
        .Quad(new(-1.5f, 3, -6), new(-1.5f, 3, 6), new(1.5f, 3, 6), new(1.5f, 3, -6))
        .Quad(new(-1.5f, 3, 6), new(-1.5f, 0, 12), new(1.5f, 0, 12), new(1.5f, 3, 6))
        .Quad(new(-1.5f, 0, -12), new(-1.5f, 3, -6), new(1.5f, 3, -6), new(1.5f, 0, -12))
        .Box(new(-1.6f, 3.4f, 0), new(0.2f, 0.8f, 12))
        .Box(new(1.6f, 3.4f, 0), new(0.2f, 0.8f, 12));

    private static MeshData Hero() => new MeshData()
        .Box(new(0, 1.25f, 0), new(0.7f, 0.9f, 0.4f))
        .Box(new(0, 1.95f, 0), new(0.4f, 0.4f, 0.4f))
        .Box(new(-0.2f, 0.4f, 0), new(0.25f, 0.8f, 0.25f))
        .Box(new(0.2f, 0.4f, 0), new(0.25f, 0.8f, 0.25f))
        .Box(new(-0.5f, 1.25f, 0), new(0.2f, 0.8f, 0.2f))
        .Box(new(0.5f, 1.25f, 0), new(0.2f, 0.8f, 0.2f));
}
