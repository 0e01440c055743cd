/*
 * Bakes navigation meshes from the repository's own scenes and models, then asks them for paths to
 * prove that the levels can be walked as intended. Level reads a scene, passes it to
 * SceneNavigation.Bake with Model as the lookup for model files, and returns the readable mesh
 * with the rewritten scene. The last two tests bake small inline scenes instead, for input that
 * must be refused or left alone. Coordinates and lengths follow the real levels, so moving things
 * in a scene can require new numbers here.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tarnveil.Engine;
using Tarnveil.Pack;

namespace Tarnveil.Tools.Tests.Pack;

/// <summary>The demo's levels get their navigation meshes at pack time, from the repo's own content.</summary>
public sealed class SceneNavigationTests
{
    /// <summary>
    /// An area index, not a mask: 1 &lt;&lt; Bridge is its bit, and ~(1 &lt;&lt; Bridge) permits
    /// every area but this one.
    /// </summary>
    private const int Bridge = 1;

    private static string ContentRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Climbs until the solution file is found. Above the root Parent is null, which ends
            // the loop and leads to the exception naming the starting folder.
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarnveil.slnx")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory), "content");
        }
    }

    /// <summary>
    /// Finds a model by asset name and ignores the bundle, which the lookup's signature demands.
    /// Null tells the baker that there is no such model.
    /// </summary>
    private static string? Model(string asset, string bundle)
    {
        var file = Path.Combine(ContentRoot, "models", asset + ".glb");
        return File.Exists(file) ? file : null;
    }

    private static (NavMesh Mesh, JsonDocument Scene) Level(string relative)
    {
        var baked = SceneNavigation.Bake(File.ReadAllBytes(Path.Combine(ContentRoot, "scenes", relative)), relative, "level", Model);
        Assert.NotNull(baked);
        return (NavMesh.Read(baked.Mesh, relative)!, JsonDocument.Parse(baked.Scene));
    }

    [Fact]
    public void The_town_walks_from_the_spawn_out_through_the_gate_round_houses_and_trees()
    {
        var (mesh, scene) = Level("1/town.scene.json");
        var q = mesh.Query;
        var path = new NavPath();

        // The straight distance is 16, so the narrow range allows a slight bend but no detour
        // round the gate.
        Assert.Equal(NavPathStatus.Complete, q.FindPath(new Vector3(0, 0, 2), new Vector3(0, 0, -14), NavMesh.AllAreas, path));
        Assert.InRange(path.Length, 16f, 16.5f);
        Assert.Equal(NavPathStatus.Complete, q.FindPath(new Vector3(-12, 0, 4), new Vector3(12, 0, 8), NavMesh.AllAreas, path));
        // A straight path has two corners, its start and its end, so a third proves that it turns.
        Assert.True(path.CornerCount > 2, "the path goes straight through the houses");
        foreach (var solid in new Vector3[] { new(-8, 0, 4), new(7, 0, 6), new(-2, 0, 12), new(2.5f, 0, -10), new(-2.5f, 0, -10), new(-14, 0, -6) })
        {
            // These points lie inside solid things. The search radius is a short 0.4, so that open
            // ground beside them is not found instead.
            Assert.False(q.FindNearest(solid, 0.4f, NavMesh.AllAreas, out _), $"{solid} is walkable");
        }

        // Single also fails if baking adds the navigation object twice. The object must point to
        // the mesh in "level", the bundle name that Level gave to Bake.
        var nav = scene.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == SceneNavigation.ObjectName);
        var data = nav.GetProperty("components")[0].GetProperty("fields").GetProperty("data");
        Assert.Equal((SceneNavigation.AssetName, "level"), (data.GetProperty("$asset").GetString(), data.GetProperty("bundle").GetString()));
    }

    [Fact]
    public void The_fields_bridge_is_climbed_by_its_ramps_and_the_way_under_it_stays_open_without_its_area()
    {
        var (mesh, _) = Level("2/field.scene.json");
        var q = mesh.Query;
        var path = new NavPath();

        // The deck is at height 3, so a search from 3.2 with radius 0.5 reaches it and not the
        // ground below.
        Assert.True(q.FindNearest(new Vector3(-6, 3.2f, -2), 0.5f, NavMesh.AllAreas, out var deck));
        Assert.Equal(Bridge, mesh.GetArea(deck.Poly));
        Assert.Equal(NavPathStatus.Complete, q.FindPath(new Vector3(-6, 0, -18), deck.Position, NavMesh.AllAreas, path));
        Assert.Equal(3f, path[path.CornerCount - 1].Y, 1e-3f);
        // The deck point is 16 along and 3 up, about 16.3 in a straight line, so the range leaves
        // little room for detours.
        Assert.InRange(path.Length, 16f, 17f);

        // The line from x -12 to 0 passes beneath the deck. With the bridge area masked out, the
        // path must stay at height 0 and near the direct length of 12.
        Assert.Equal(NavPathStatus.Complete, q.FindPath(new Vector3(-12, 0, -2), new Vector3(0, 0, -2), ~(1 << Bridge), path));
        Assert.All(path.CornerSpan.ToArray(), c => Assert.Equal(0f, c.Y, 1e-3f));
        Assert.InRange(path.Length, 12f, 12.5f);
        // The same climb as before, now without the bridge area, must not be complete; otherwise
        // the ramps would lack their area.
        Assert.NotEqual(NavPathStatus.Complete, q.FindPath(new Vector3(-6, 0, -18), deck.Position, ~(1 << Bridge), path));
    }

    [Theory]
    [InlineData("missing model", "has no model the content holds")]
    [InlineData("flat nothing", "leave nothing to walk on")]
    public void Walkable_surfaces_that_give_no_ground_stop_the_pack_naming_the_scene(string what, string message)
    {
        var asset = what == "missing model" ? "NoSuchModel" : "Flat";
        // The zero in the scale flattens the ground until it has no surface, which is what the
        // second case needs. In the first case the model lookup has already failed.
        var json = $$"""
            { "format": 1, "kind": "scene", "name": "bad", "objects": [
              { "name": "Ground", "scale": [1, 1, 0], "components": [
                { "type": "MeshFilter", "fields": { "mesh": { "$asset": "{{asset}}", "bundle": "model/x" } } },
                { "type": "NavSurface" } ] } ] }
            """;

        // "Flat" is answered with the real Ground model, so that case gets past the lookup and
        // fails on its geometry.
        var ex = Assert.Throws<PackException>(() => SceneNavigation.Bake(Encoding.UTF8.GetBytes(json), "bad.scene.json", "b", (a, _) => a == "Flat" ? Model("Ground") : null));

        Assert.Contains("bad.scene.json", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_scene_without_walkable_surfaces_is_left_alone()
    {
        // The scene has a collider but no NavSurface, so Bake returns null instead of throwing,
        // even with a lookup that finds no models.
        var json = """{ "objects": [ { "name": "Box", "components": [ { "type": "ColliderBox" } ] } ] }""";
        Assert.Null(SceneNavigation.Bake(Encoding.UTF8.GetBytes(json), "plain.scene.json", "b", (_, _) => null));
    }

    private static string? Model(string asset) => Model(asset, "");
}
