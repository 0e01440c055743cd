/*
 * Stores local position, rotation and scale and works out the world placement from them on demand.
 * Local setters mark the node and its descendants; a later read goes through UpdateWorld, which
 * recomputes from the parent and keeps the result. World setters convert into the parent's space
 * and then use the local ones. A node is listed in at most one place, its parent's children or its
 * scene's roots. SetParent makes the full move and refreshes activity, while SetParentRaw,
 * AttachChild and Detach are single steps that callers combine.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>Placement of a scene object and its place among its parent's children.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;

    // World placement kept from the last read. A change marks the node and everything below it;
    // a marked node is always below marked nodes only, so a marked node stops the walk.
    private bool worldDirty = true;
    private Matrix4x4 world;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    /// <summary>
    /// Goes from 0 to 1 at the first read. Several changes between two reads raise it only once.
    /// </summary>
    private int worldStamp;

    public Transform? Parent
    {
        get => parent;
        // Sets this side of the link only; the caller must update the parent's children.
        private set
        {
            parent = value;
            MarkWorldChanged();
        }
    }

    public int ChildCount => children.Count;

    public Transform Root => Parent is null ? this : Parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkWorldChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Kept at unit length, as a rotation matrix built from a longer or shorter quaternion
            // would be distorted.
            localRotation = Quaternion.Normalize(value);
            MarkWorldChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkWorldChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        // Worked out from the quaternion, so it can differ from what was set: X = -30 reads back
        // as about 330.
        get => MathUtil.ToEuler(localRotation);
        set
        {
            localRotation = MathUtil.Euler(value);
            MarkWorldChanged();
        }
    }

    /// <summary>
    /// Row-vector order: scale, then rotation, then translation. With scale 2, 90 degrees about Y
    /// and position (0, 0, 5), the point (1, 0, 0) becomes (2, 0, 0), then (0, 0, -2), then (0, 0,
    /// 3).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return world;
        }
    }

    /// <summary>Changes each time the world placement is worked out anew, so caches of it know when to follow.</summary>
    internal int WorldStamp
    {
        get
        {
            UpdateWorld();
            return worldStamp;
        }
    }

    /// <summary>
    /// Inverted anew at each read. A matrix with no inverse, as when a scale axis is 0, gives
    /// identity.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        // Under an unrotated parent at X = 10 with scale 2, setting world X to 14 stores local X =
        // 2.
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }

        // World rotation is parent times local, so the parent's inverse goes on the left.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without skewing rotations).</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return worldScale;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Rebuilds the whole rotation with +Y as up, so earlier roll is lost. A vector near zero
        // gives the identity rotation.
        set => Rotation = MathUtil.LookRotation(value, new Vector3(0, 1, 0));
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(new Vector3(0, 1, 0), Rotation);

    public int SiblingIndex
    {
        get => Parent is not null ? Parent.children.IndexOf(this) : SceneObject.Scene?.RootList.IndexOf(SceneObject) ?? 0;
        set
        {
            var list = Parent is not null ? (System.Collections.IList)Parent.children : SceneObject.Scene?.RootList;
            if (list is null)
            {
                return;
            }

            list.Remove(Parent is not null ? this : SceneObject);
            // Clamped after the removal: with three siblings, moving the first to 5 leaves two, so
            // it goes in at 2, the end. SetAsLastSibling relies on this.
            list.Insert(Math.Clamp(value, 0, list.Count), Parent is not null ? this : SceneObject);
        }
    }

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the field directly, since the rotation setter on the next line marks the change
        // for both.
        localPosition = position;
        LocalRotation = rotation;
    }

    private void UpdateWorld()
    {
        if (worldDirty)
        {
            Recompute();
        }
    }

    // Same formulas as reading each value up the chain, kept until something above or here changes.
    // Apart from the check above, so reading a kept value stays a few instructions.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Recompute()
    {
        if (parent is null)
        {
            world = LocalMatrix;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // Reading the parent brings the chain above up to date first, which keeps the rule
            // that no unmarked node lies below a marked one. Matrices multiply local first and
            // quaternions parent first, yet both apply the local part before the parent's.
            world = LocalMatrix * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            worldScale = parent.LossyScale * localScale;
        }

        worldDirty = false;
        worldStamp++;
    }

    private void MarkWorldChanged()
    {
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        foreach (var child in children)
        {
            child.MarkWorldChanged();
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A node counts as its own child, so SetParent also refuses to put a node under itself. Null
    /// gives false.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        // Empty parts are skipped, so "a//b" equals "a/b". At each step the first child of that
        // name is taken, without going back to try a namesake.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves under <paramref name="parent"/> (or to the scene's roots), keeping the world placement when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition)
    {
        if (ReferenceEquals(parent, Parent) || IsDestroyed)
        {
            return;
        }

        if (parent is not null && (parent.IsDestroyed || parent.IsChildOf(this)))
        {
            Log.Error($"cannot parent '{SceneObject.Name}' under '{parent.SceneObject?.Name}': it would make a cycle or the parent is destroyed");
            return;
        }

        // Read while the old parent is still linked, because Detach changes what these return.
        var worldPos = Position;
        var worldRot = Rotation;
        var lossy = LossyScale;

        // Finds the list to leave through the old parent or scene, so it must precede the new link
        // and MoveToScene.
        Detach();
        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene, asRoot: false);
        }
        else
        {
            SceneObject.MoveToScene(SceneObject.Scene ?? SceneObject.Host.ActiveScene, asRoot: true);
        }

        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            // The old world scale is divided by the new parent's: 6 under a parent scaled by 2
            // becomes a local 3.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
        }

        // Comes last so that enable and disable hooks see the final placement and scene.
        SceneObject.RefreshActiveInHierarchy();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>
    /// Applies rotation only, so length is kept. TransformVector also applies scale, and
    /// TransformPoint adds translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    public void LookAt(Vector3 target) => LookAt(target, new Vector3(0, 1, 0));

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // Within about 1e-6 units there is no usable direction, so the rotation is left alone.
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(dir, up);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position, new Vector3(0, 1, 0));

    /// <summary>
    /// A local offset follows this node's axes but is not scaled.
    /// </summary>
    public void Translate(Vector3 offset, bool inWorldSpace = false) =>
        Position += inWorldSpace ? offset : TransformDirection(offset);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (inWorldSpace)
        {
            // Multiplying on the left turns about world axes; on the right, as below, about the
            // node's own.
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = localRotation * q;
        }
    }

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes the child from this list.
        foreach (var c in children.ToArray())
        {
            c.SetParent(null, true);
        }
    }

    internal void CopyLocal(Transform from)
    {
        localPosition = from.localPosition;
        localRotation = from.localRotation;
        localScale = from.localScale;
        MarkWorldChanged();
    }

    /// <summary>Removes this node from its parent's children or its scene's roots.</summary>
    internal void Detach()
    {
        // Leaves the node in neither list, with Scene unchanged, so the caller must place it
        // again.
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            SceneObject.Scene?.RootList.Remove(SceneObject);
        }
    }

    /// <summary>
    /// Adds to the list only; the child's own parent link comes from SetParentRaw.
    /// </summary>
    internal void AttachChild(Transform child)
    {
        children.Add(child);
        child.MarkWorldChanged();
    }

    internal void SetParentRaw(Transform? parent) => Parent = parent;

    /// <summary>
    /// Returns a undivided when b is near zero, keeping infinity and NaN from that division out of
    /// the local scale: Div(6, 2) is 3 and Div(6, 0) is 6.
    /// </summary>
    private static float Div(float a, float b) => FloatMath.Abs(b) < 1e-12f ? a : a / b;
}
