/*
 * Draws the current scenes with raylib calls alone. The constructor walks the scenes once and
 * sorts the active renderers into mesh draws, particle sprays and trails, loading models and
 * building materials as it meets them. Frame then replays those lists, rereading transforms,
 * camera, particles and trail points from the live objects, so renderers added later and material
 * changes made later don't show. It needs a current host, a main camera and an open raylib window,
 * and Dispose must run while that window is still open.
 */
using System.Numerics;
using Raylib_cs;
using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using Camera = Tarnveil.Engine.Camera;
using Material = Tarnveil.Engine.Material;
using Texture2D = Tarnveil.Engine.Texture2D;

namespace Tarnveil.Bench.Rendering;

/// <summary>
/// The picture the live scene draws, made the plain raylib way: models from their GLB files,
/// raylib's own animation, one lit GLSL program with the scene's lights, billboards and strips.
/// Placements, camera and lights are read from the scene each frame.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
    // Our models are the GLB's mirrored in Z.
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Keyed by GLB path, so renderers that use the same file share one loaded model. Run is the
    /// index of the clip to play: the one called run, else the first, or -1 when the file has no
    /// animations. Animations is an unmanaged pointer that stays valid until Dispose.
    /// </summary>
    private readonly Dictionary<string, (Model Model, nint Animations, int Count, int Run)> models = new(StringComparer.Ordinal);
    private readonly Dictionary<Material, RlMaterial> materials = [];
    private readonly List<RlTexture> textures = [];
    private readonly List<(Renderer Source, Model Model, int Mesh, RlMaterial Material, nint Clip)> draws = [];
    private readonly List<(ParticleSystem System, RlColor Color, bool Additive)> sprays = [];
    private readonly List<(TrailRenderer Trail, RlColor Color, bool Additive)> trails = [];
    private readonly BareLighting lighting = new();
    private readonly RlTexture white;
    private readonly Vector3[] points = new Vector3[1024];
    private readonly Vector3[] strip = new Vector3[128];

    public BareScene(string modelFolder, RlTexture white)
    {
        this.white = white;
        var host = EngineHost.Current!;
        var renderers = new List<Renderer>();
        foreach (var scene in host.Scenes)
        {
            foreach (var root in scene.Roots)
            {
                renderers.AddRange(root.GetComponentsInChildren<Renderer>().Where(r => r.IsActiveAndEnabled));
            }
        }

        foreach (var r in renderers)
        {
            switch (r)
            {
                case ParticleSystem ps:
                    sprays.Add((ps, Tint(ps.SharedMaterial), ps.SharedMaterial?.Blend == MaterialBlend.Additive));
                    break;
                case TrailRenderer t:
                    trails.Add((t, Tint(t.SharedMaterial), t.SharedMaterial?.Blend == MaterialBlend.Additive));
                    break;
                case MeshRenderer mr when mr.GetComponent<MeshFilter>()?.Mesh is { } mesh:
                    Add(mr, mesh, modelFolder);
                    break;
                case SkinnedMeshRenderer sk when sk.SharedMesh is { } mesh:
                    Add(sk, mesh, modelFolder);
                    break;
            }
        }
    }

    public int Draws => draws.Count + sprays.Count + trails.Count;

    public void Frame(int frame)
    {
        var cam = Camera.Main!;
        lighting.Upload();
        RL.BeginDrawing();
        RL.ClearBackground(RlColor.Black);
        // Pending batches are flushed first because rlgl draws them with whatever matrices are set
        // at flush time. The engine's matrices act on row vectors and raylib's on column vectors,
        // hence the transposes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        for (var i = 0; i < draws.Count; i++)
        {
            var (source, model, mesh, material, clip) = draws[i];
            if (clip != 0)
            {
                var anim = *(ModelAnimation*)clip;
                // Renderers can share a model, and posing overwrites its vertices, so each is
                // posed right before its own draw. The offset keeps them out of step: entry 3 at
                // frame 10 of a 40-frame clip shows (10 + 21) % 40 = 31. Max avoids a division by
                // zero on an empty clip.
                RL.UpdateModelAnimation(model, anim, (frame + (i * 7)) % Math.Max(1, anim.FrameCount));
            }

            // With row vectors the left factor applies first: the vertices are mirrored in model
            // space, then placed in the world.
            RL.DrawMesh(model.Meshes[mesh], material, Matrix4x4.Transpose(Mirror * source.Transform.LocalToWorld));
        }

        // Only orients the billboards; the projection stays the one set above from the engine's
        // camera.
        var view = new Camera3D(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        // Particles and trails are still hidden by nearer models but write no depth, so they can't
        // cut holes in one another.
        Rlgl.DisableDepthMask();
        foreach (var (ps, color, additive) in sprays)
        {
            RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            var n = ps.GetPositions(points);
            for (var p = 0; p < n; p++)
            {
                RL.DrawBillboard(view, white, points[p], ps.StartSize, color);
            }

            RL.EndBlendMode();
        }

        foreach (var (t, color, additive) in trails)
        {
            RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            // Each point takes two vertices, so a trail is cut to the 64 points that fit the
            // buffer.
            var n = Math.Min(t.PointCount, strip.Length / 2);
            var half = new Vector3(0, t.Width * 0.5f, 0);
            for (var p = 0; p < n; p++)
            {
                var at = t.GetPoint(p);
                strip[p * 2] = at - half;
                strip[(p * 2) + 1] = at + half;
            }

            RL.DrawTriangleStrip3D(strip, n * 2, color);
            RL.EndBlendMode();
        }

        // Billboards and strips are only queued until a flush, so this must come before the depth
        // state is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        RL.EndDrawing();
    }

    public void Dispose()
    {
        lighting.Dispose();
        foreach (var t in textures)
        {
            RL.UnloadTexture(t);
        }

        foreach (var m in models.Values)
        {
            RL.UnloadModelAnimations((ModelAnimation*)m.Animations, m.Count);
            RL.UnloadModel(m.Model);
        }
    }

    private static RlColor Tint(Material? m)
    {
        var (r, g, b, a) = (m?.Color ?? Tarnveil.Engine.Color.White).ToBytes();
        return new RlColor(r, g, b, a);
    }

    private void Add(Renderer r, Tarnveil.Engine.Mesh mesh, string folder)
    {
        var name = mesh.Name;
        // The part before the slash names the file: "barrel/lid" reads barrel.glb, and a name
        // without a slash is used whole. A missing file adds no draw.
        var slash = name.IndexOf('/');
        var file = Path.Combine(folder, (slash < 0 ? name : name[..slash]) + ".glb");
        if (!File.Exists(file))
        {
            return;
        }

        if (!models.TryGetValue(file, out var entry))
        {
            var model = RL.LoadModel(file);
            var count = 0;
            var anims = RL.LoadModelAnimations(file, ref count);
            var run = count > 0 ? 0 : -1;
            for (var i = 0; i < count; i++)
            {
                if (new string(anims[i].Name) == "run")
                {
                    run = i;
                }
            }

            models[file] = entry = (model, (nint)anims, count, run);
        }

        var mats = r.SharedMaterials;
        if (slash < 0)
        {
            // One mesh with parts: raylib loads each part as a mesh of its own, in order.
            for (var s = 0; s < mesh.SubmeshCount && s < entry.Model.MeshCount; s++)
            {
                // Extra parts reuse the last material: with two materials, part 2 takes index 1.
                draws.Add((r, entry.Model, s, MaterialFor(mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)]), 0));
            }

            return;
        }

        // A named part of a model: raylib's mesh with the same number of vertices.
        for (var i = 0; i < entry.Model.MeshCount; i++)
        {
            // The first mesh with the same count wins, and if none matches the renderer gets no
            // draw.
            if (entry.Model.Meshes[i].VertexCount == mesh.Vertices.Length)
            {
                var clip = r is SkinnedMeshRenderer && entry.Run >= 0 ? (nint)((ModelAnimation*)entry.Animations + entry.Run) : 0;
                draws.Add((r, entry.Model, i, MaterialFor(mats.Length == 0 ? null : mats[0]), clip));
                return;
            }
        }
    }

    private RlMaterial MaterialFor(Material? m)
    {
        // Renderers with the same material share one copy and one texture upload; a null material
        // is built afresh each time, lit and white.
        if (m is not null && materials.TryGetValue(m, out var made))
        {
            return made;
        }

        made = RL.LoadMaterialDefault();
        var unlit = m?.Shader.Name.StartsWith("Unlit/", StringComparison.Ordinal) ?? false;
        if (!unlit)
        {
            made.Shader = lighting.Shader;
        }

        made.Maps[(int)MaterialMapIndex.Albedo].Color = Tint(m);
        if (m?.MainTexture is Texture2D tex)
        {
            var t = BareLighting.LoadTexture(tex);
            textures.Add(t);
            made.Maps[(int)MaterialMapIndex.Albedo].Texture = t;
        }

        if (m is not null)
        {
            materials[m] = made;
        }

        return made;
    }
}
