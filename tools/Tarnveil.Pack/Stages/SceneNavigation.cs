/*
 * Bakes walkable geometry from a scene's JSON into a navigation mesh while the content is packed.
 * Bake parses the scene and sends each root object through Visit, which carries the world matrix
 * down the hierarchy and feeds one shared NavMeshBuilder with surface models and box obstacles.
 * Only after the whole tree has been visited is the mesh built and the scene extended with the
 * object that refers to it. The small JSON helpers return null for unusable values, which lets
 * each caller choose between a default and an error.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Tarnveil.Engine;

namespace Tarnveil.Pack;

/// <summary>
/// Builds a scene's navigation mesh at pack time: the meshes of objects with a "NavSurface" are the
/// ground (in that surface's area), every solid "ColliderBox" of another object is an obstacle cut out
/// of it. The mesh goes into the scene's bundle as the asset "navmesh" and the scene gains an object
/// "Navigation" that puts it into use when the level loads. Scenes without surfaces are left as they are.
/// </summary>
public static class SceneNavigation
{
    public const string AssetName = "navmesh";
    public const string ObjectName = "Navigation";

    /// <summary>What building one scene's mesh gave.</summary>
    public sealed record Baked(byte[] Scene, byte[] Mesh, int Triangles, int Polygons, double Milliseconds);

    /// <summary>
    /// The scene with its navigation object and the mesh, or null when it marks no surface.
    /// <paramref name="modelSource"/> finds the model file of an asset reference (asset, bundle).
    /// </summary>
    public static Baked? Bake(byte[] sceneJson, string source, string bundle, Func<string, string, string?> modelSource, NavMeshBuilder? settings = null)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(sceneJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new PackException($"{source}: {ex.Message}");
        }

        // A scene without an "objects" array has nothing to walk and counts as having no surface.
        if (root?["objects"] is not JsonArray objects)
        {
            return null;
        }

        var clock = Stopwatch.StartNew();
        // The builder collects triangles and obstacles across the whole scene, so a builder passed
        // in should be a fresh one for each scene.
        var builder = settings ?? new NavMeshBuilder();
        var surfaces = 0;
        foreach (var node in objects)
        {
            Visit(node, Matrix4x4.Identity, builder, source, modelSource, ref surfaces);
        }

        // Obstacles alone do not make a mesh; the caller keeps the scene's own bytes.
        if (surfaces == 0)
        {
            return null;
        }

        var triangles = builder.TriangleCount;
        // A null result means surfaces were marked but none of their area is usable. That stops
        // the build, and the dropped counts hint at the cause.
        var mesh = builder.Build($"{source} navigation mesh")
            ?? throw new PackException($"{source}: the surfaces marked walkable leave nothing to walk on ({builder.DroppedDegenerate} degenerate and {builder.DroppedSteep} steep triangles dropped)");
        var ms = clock.Elapsed.TotalMilliseconds;
        // Added after the loop over the objects, since changing the array during enumeration would
        // throw. The bundle name is the one passed in, so the reference points to the bundle that
        // receives the mesh.
        objects.Add(new JsonObject
        {
            ["name"] = ObjectName,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = nameof(NavMeshInstance),
                ["fields"] = new JsonObject { ["data"] = new JsonObject { ["$asset"] = AssetName, ["bundle"] = bundle } },
            }),
        });
        // Comments in the source scene are lost here because the parser skipped them.
        var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        return new Baked(System.Text.Encoding.UTF8.GetBytes(text), mesh.ToBytes(), triangles, mesh.PolyCount, ms);
    }

    /// <summary>
    /// Handles one object and then its children. An object is either ground or obstacle: a collider
    /// box on an object with a NavSurface is not cut out.
    /// </summary>
    private static void Visit(JsonNode? node, Matrix4x4 parent, NavMeshBuilder builder, string source, Func<string, string, string?> modelSource, ref int surfaces)
    {
        if (node is not JsonObject obj)
        {
            return;
        }

        var name = obj["name"]?.GetValue<string>() ?? "?";
        // Vectors are rows in System.Numerics, so the local matrix goes on the left. A child at
        // (1,0,0) under an unrotated, unscaled parent at (10,0,0) lands at (11,0,0).
        var world = LocalMatrix(obj, source, name) * parent;
        var components = obj["components"] as JsonArray ?? [];
        var surface = components.OfType<JsonObject>().FirstOrDefault(c => Type(c) == nameof(NavSurface));
        if (surface is not null)
        {
            // A missing or non-numeric area becomes 0, and a fraction is cut off: 2.7 gives 2.
            var area = (int?)Number(surface["fields"]?["area"]) ?? 0;
            var meshRef = components.OfType<JsonObject>().FirstOrDefault(c => Type(c) == nameof(MeshFilter))?["fields"]?["mesh"];
            var asset = meshRef?["$asset"]?.GetValue<string>();
            var bundle = meshRef?["bundle"]?.GetValue<string>() ?? "";
            // Walkable ground needs geometry, so a missing mesh reference or an unknown model ends
            // the build instead of leaving a hole in the mesh.
            if (asset is null || modelSource(asset, bundle) is not { } file)
            {
                throw new PackException($"{source}: \"{name}\" is walkable but has no model the content holds");
            }

            AddModel(builder, file, world, area);
            surfaces++;
        }
        else
        {
            foreach (var box in components.OfType<JsonObject>().Where(c => Type(c) == nameof(ColliderBox)))
            {
                var f = box["fields"];
                // Triggers do not block movement, so they cut nothing out.
                if (f?["isTrigger"]?.GetValue<bool>() == true)
                {
                    continue;
                }

                var center = Vector(f?["center"]) ?? Vector3.Zero;
                var size = Vector(f?["size"]) ?? Vector3.One;
                // The box stays in the object's local space and the builder gets the world matrix
                // separately. A negative size is made positive before halving: (-2,4,2) gives
                // (1,2,1).
                builder.AddBoxObstacle(world, new Bounds(center, Vector3.Abs(size) * 0.5f));
            }
        }

        // Children are visited under ground objects too, with this object's world matrix as their
        // parent.
        if (obj["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                Visit(child, world, builder, source, modelSource, ref surfaces);
            }
        }
    }

    /// <summary>A binary glTF model's triangles the way the client reads them: Z mirrored, winding turned round.</summary>
    private static void AddModel(NavMeshBuilder builder, string file, Matrix4x4 world, int area)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(file, new ReadSettings());
        }
        catch (Exception ex)
        {
            throw new PackException($"{file}: not a readable binary glTF model ({ex.Message})");
        }

        // Falls back to the first scene when the file names no default; with no scene at all,
        // nothing is added.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        foreach (var node in scene?.VisualChildren.SelectMany(Flatten) ?? [])
        {
            if (node.Mesh is null)
            {
                continue;
            }

            var nodeWorld = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                // A primitive without positions has no triangles to offer and is skipped.
                if (primitive.GetVertexAccessor("POSITION")?.AsVector3Array() is not { } at)
                {
                    continue;
                }

                // The node's transform is applied in the model's own space first and the result is
                // mirrored: (1,2,3) becomes (1,2,-3). Mirroring before the transform would
                // misplace rotated or shifted nodes. The scene's world matrix is left to the
                // builder.
                var vertices = at.Select(p => Mirror(Vector3.Transform(p, nodeWorld))).ToArray();
                // A primitive without an index list uses its vertices in order, so 6 vertices give
                // the triangles 0,1,2 and 3,4,5.
                var indices = primitive.GetIndices()?.Select(i => (int)i).ToArray() ?? [.. Enumerable.Range(0, vertices.Length)];
                // Mirroring one axis flips the facing of each triangle; swapping two corners turns
                // it back, so 0,1,2 becomes 0,2,1. One or two leftover indices are not touched.
                for (var i = 0; i + 2 < indices.Length; i += 3)
                {
                    (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
                }

                builder.AddSurface(vertices, indices, world, area);
            }
        }
    }

    private static Matrix4x4 LocalMatrix(JsonObject obj, string source, string name)
    {
        var position = Vector(obj["position"]) ?? Vector3.Zero;
        var scale = Vector(obj["scale"]) ?? Vector3.One;
        var rotation = Quaternion.Identity;
        // An object without a rotation array keeps the identity rotation.
        if (obj["rotation"] is JsonArray r)
        {
            var v = r.Select(Number).ToArray();
            if (v.Any(x => x is null) || v.Length is not (3 or 4))
            {
                throw new PackException($"{source}: \"{name}\" has a rotation that is not 3 angles or 4 quaternion parts");
            }

            // Three numbers are angles for MathUtil.Euler. Four are x, y, z, w in that order,
            // normalized so that a rounded quaternion does not add scale.
            rotation = v.Length == 3 ? MathUtil.Euler((float)v[0]!, (float)v[1]!, (float)v[2]!) : Quaternion.Normalize(new Quaternion((float)v[0]!, (float)v[1]!, (float)v[2]!, (float)v[3]!));
        }

        // With row vectors the leftmost matrix acts first: scale, then rotate, then move. Another
        // order would scale or rotate the position itself.
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    private static string? Type(JsonObject component) => component["type"]?.GetValue<string>();

    /// <summary>
    /// Null marks anything that is not a JSON number, including a number written as a string.
    /// </summary>
    private static double? Number(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;

    /// <summary>
    /// Anything but an array of exactly three numbers gives null, which callers replace with their
    /// default.
    /// </summary>
    private static Vector3? Vector(JsonNode? n) =>
        n is JsonArray { Count: 3 } a && a.Select(Number).ToArray() is [{ } x, { } y, { } z] ? new Vector3((float)x, (float)y, (float)z) : null;

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Yields the node first and then its descendants, depth first, so meshes at every level of the
    /// model are reached.
    /// </summary>
    private static IEnumerable<Node> Flatten(Node node) => new[] { node }.Concat(node.VisualChildren.SelectMany(Flatten));
}
