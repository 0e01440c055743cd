using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// A cheap shadow: a soft dark disc lying flat just above the object's feet (an ordinary alpha-blended
/// quad-like mesh, no shadow map), for things that should not cost a place in the real-time shadows.
/// </summary>
public sealed class BlobShadow : Renderer
{
    private const int Sides = 16;

    [StoredField]
    private float radius = 0.6f;
    [StoredField]
    private float darkness = 0.55f;
    [StoredField]
    private float lift = 0.03f;

    private static Mesh? disc;
    private Material? ownMaterial;

    public BlobShadow()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    public float Radius { get => radius; set => radius = value; }

    /// <summary>Alpha at the centre (0 invisible, 1 black).</summary>
    public float Darkness { get => darkness; set => darkness = Math.Clamp(value, 0f, 1f); }

    /// <summary>Height above the object's position, so the disc is not lost in the ground.</summary>
    public float Lift { get => lift; set => lift = value; }

    protected internal override void CollectDraws(List<DrawItem> items)
    {
        if (radius <= 0 || darkness <= 0)
        {
            return;
        }

        // Without a material of its own choosing each blob has its own, so its darkness is its own.
        var material = SharedMaterial ?? (ownMaterial ??= new Material(Shader.Find(BuiltinShaders.ParticleAlpha), "BlobShadow")
        {
            Blend = MaterialBlend.Alpha,
            RenderQueue = 2900,
        });
        var at = Transform.Position + new Vector3(0, lift, 0);
        var model = Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(at);
        var mesh = Disc();
        if (ReferenceEquals(material, ownMaterial))
        {
            material.Color = new Color(1, 1, 1, darkness);
        }
        items.Add(new DrawItem(mesh, 0, material, model, SortingOrder, this));
    }

    /// <summary>A unit disc in the ground plane, black, opaque at the centre and clear at the rim.</summary>
    private static Mesh Disc()
    {
        if (disc is { IsReleased: false })
        {
            return disc;
        }

        var vertices = new Vector3[Sides + 1];
        var colors = new Color[Sides + 1];
        var normals = new Vector3[Sides + 1];
        var uv = new Vector2[Sides + 1];
        var tris = new int[Sides * 3];
        colors[0] = new Color(0, 0, 0, 1);
        normals[0] = MathUtil.Up;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < Sides; i++)
        {
            var a = i * FloatMath.PI * 2 / Sides;
            vertices[i + 1] = new Vector3(FloatMath.Cos(a), 0, FloatMath.Sin(a));
            colors[i + 1] = new Color(0, 0, 0, 0);
            normals[i + 1] = MathUtil.Up;
            uv[i + 1] = new Vector2(0.5f + (FloatMath.Cos(a) * 0.5f), 0.5f + (FloatMath.Sin(a) * 0.5f));
            tris[i * 3] = 0;
            tris[(i * 3) + 1] = 1 + ((i + 1) % Sides);
            tris[(i * 3) + 2] = 1 + i;
        }

        disc = new Mesh("BlobShadow") { Vertices = vertices, Colors = colors, Normals = normals, Uv = uv };
        disc.SetTriangles(tris, 0);
        return disc;
    }
}
