/*
 * Checks the transform hierarchy: world and local placement, sibling order, lookup by path,
 * cloning of object trees, and world values that stay right after changes. Expected placements are
 * mostly worked out by hand and compared through AssertNear. The last test instead recomputes
 * world values with FromScratch and compares them with what the transforms report. Linked is a
 * component whose fields show what cloning copies and what it redirects.
 */
using System.Numerics;

namespace Tarnveil.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void WorldPlacementFollowsParentsAndSetParentKeepsItWhenAsked()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(10, 0, 2);

        child.SetParent(parent, keepWorldPosition: true);
        AssertNear(new Vector3(10, 0, 2), child.Position);
        // The world offset from the parent is (0, 0, 2). Undoing the 90° turn makes it (-2, 0, 0),
        // and dividing by the scale of 2 gives (-1, 0, 0).
        AssertNear(new Vector3(-1, 0, 0), child.LocalPosition);
        // The child's world scale was 1, so under a parent scaled by 2 it must become 0.5 to keep
        // its size.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        var other = new SceneObject("o").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, keepWorldPosition: false);
        AssertNear(new Vector3(12, 0, 0), other.Position); // +Z turned by 90° about Y is +X, scaled by 2
        AssertNear(Vector3.UnitX, other.Forward);
        // Local to world and back must agree with the position properties, including the parent's
        // turn and scale.
        AssertNear(other.Position, parent.TransformPoint(other.LocalPosition));
        AssertNear(other.LocalPosition, parent.InverseTransformPoint(other.Position));
    }

    [Fact]
    public void LookAtEulerAnglesSiblingsAndPaths()
    {
        var t = new SceneObject("eye").Transform;
        t.LookAt(new Vector3(0, 0, -5));
        AssertNear(-Vector3.UnitZ, t.Forward);
        // The target lies behind the +Z forward direction, which is a half turn about Y.
        AssertNear(new Vector3(0, 180, 0), t.EulerAngles);
        t.EulerAngles = new Vector3(30, 45, 10);
        AssertNear(new Vector3(30, 45, 10), t.EulerAngles);

        var a = new SceneObject("a").Transform;
        foreach (var n in new[] { "x", "y", "z" })
        {
            new SceneObject(n).Transform.SetParent(a, false);
        }

        // Moving z to the front shifts x and y back by one and keeps their order.
        a.Find("z")!.SiblingIndex = 0;
        Assert.Equal(["z", "x", "y"], a.Children.Select(c => c.SceneObject.Name));
        var deep = new SceneObject("deep").Transform;
        deep.SetParent(a.Find("x"), false);
        Assert.Same(deep, a.Find("x/deep"));
        Assert.Same(deep.SceneObject, SceneObject.Find("a/x/deep"));
        Assert.Same(deep.SceneObject, SceneObject.Find("deep"));
        a.Find("x")!.SceneObject.SetActive(false);
        // The search by name through the scene skips objects under an inactive parent, while
        // Transform.Find below still reaches them.
        Assert.Null(SceneObject.Find("deep"));
        Assert.Same(deep, a.Find("x/deep"));

        using var log = new LogRecorder();
        // deep is a descendant of a, so this would close a loop. The call is refused with a logged
        // error and a stays a root.
        a.SetParent(deep);
        Assert.Null(a.Parent);
        Assert.True(log.Contains(LogLevel.Error, "cycle"));
    }

    [Fact]
    public void InstantiateClonesFieldsAndPointsInternalReferencesIntoTheClone()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var link = root.AddComponent<Linked>();
        link.Speed = 4.5f;
        link.Target = child.Transform;
        link.Outside = outside;
        // One peer lies inside the copied tree and one outside, so the same list covers both
        // outcomes: the first must point to the clone's child, the second stay as it is.
        link.Peers = [child, outside];
        link.SetSecret(7);
        child.AddComponent<Linked>().Enabled = false;

        var clone = EngineObject.Instantiate(root);
        var cloneLink = clone.GetComponent<Linked>()!;
        var cloneChild = clone.Transform.Find("child")!;

        Assert.Equal("root(Clone)", clone.Name);
        Assert.Equal(4.5f, cloneLink.Speed);
        Assert.Same(cloneChild, cloneLink.Target);
        Assert.Same(outside, cloneLink.Outside);
        Assert.Equal([cloneChild.SceneObject, outside], cloneLink.Peers);
        // The list itself must be new, or changing the clone's peers would change the source's
        // too.
        Assert.NotSame(link.Peers, cloneLink.Peers);
        Assert.Equal(7, cloneLink.Secret);
        Assert.Equal(new Vector3(1, 2, 3), cloneChild.LocalPosition);
        Assert.False(cloneChild.SceneObject.GetComponent<Linked>()!.Enabled);
        // On the source, OnCreate ran before Target was set and stored 0. A 1 here shows that the
        // clone's fields were filled before its OnCreate ran.
        Assert.Equal(1, cloneLink.CreatedWithTarget);
    }

    /// <summary>
    /// Compares by distance because rotations leave small rounding errors; on failure the message
    /// shows both vectors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private sealed class Linked : Component
    {
        public float Speed;
        public Transform? Target;
        public SceneObject? Outside;
        public List<SceneObject> Peers = [];
        public int CreatedWithTarget;
        /// <summary>
        /// Makes cloning copy this private field, which the test checks through Secret.
        /// </summary>
        [StoredField]
        private int secret;

        public int Secret => secret;

        public void SetSecret(int v) => secret = v;

        protected override void OnCreate() => CreatedWithTarget = Target is null ? 0 : 1;
    }

    // Reads up the chain from the local values alone, as every read did before world values were kept.
    private static (Matrix4x4 World, Quaternion Rotation, Vector3 Scale) FromScratch(Transform t)
    {
        // A root has no parent to combine with, so its local values are its world values. This
        // ends the recursion.
        if (t.Parent is null)
        {
            return (t.LocalMatrix, t.LocalRotation, t.LocalScale);
        }

        var up = FromScratch(t.Parent);
        // System.Numerics multiplies row vectors, so the local matrix comes first, but the
        // parent's quaternion stands on the left. Scale is multiplied per axis, ignoring rotation.
        // The test compares these results exactly, so changing the order or the normalizing step
        // can fail it through rounding alone.
        return (t.LocalMatrix * up.World, Quaternion.Normalize(up.Rotation * t.LocalRotation), up.Scale * t.LocalScale);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. A new name needs its own case,
    /// since an unmatched one would leave the tree unchanged.
    /// </summary>
    public static TheoryData<string> Changes => new() { "root moves", "middle turns", "root scales", "leaf moves", "middle to other", "middle to root", "rotate", "look at", "set both" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Kept_world_values_follow_every_change_above_or_at_a_node(string change)
    {
        var root = new SceneObject("root").Transform;
        var middle = new SceneObject("middle").Transform;
        var leaf = new SceneObject("leaf").Transform;
        var other = new SceneObject("other").Transform;
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        root.LocalPosition = new Vector3(1, 2, 3);
        middle.LocalEulerAngles = new Vector3(0, 45, 0);
        leaf.LocalPosition = new Vector3(0, 0, 2);
        other.LocalPosition = new Vector3(-5, 0, 0);
        other.LocalScale = new Vector3(3, 3, 3);
        // Reading the world values first makes the transforms compute them before the change.
        // Without this, a value wrongly kept from before could not show up.
        _ = (leaf.LocalToWorld, leaf.Rotation, leaf.LossyScale, other.LocalToWorld);

        switch (change)
        {
            case "root moves": root.Position = new Vector3(4, 0, 0); break;
            case "middle turns": middle.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0); break;
            case "root scales": root.LocalScale = new Vector3(2, 1, 0.5f); break;
            case "leaf moves": leaf.Position = new Vector3(7, 7, 7); break;
            case "middle to other": middle.SetParent(other, false); break;
            // Here middle becomes a root itself, keeping its world position; it is not attached to
            // the object called root.
            case "middle to root": middle.SetParent(null, true); break;
            case "rotate": root.Rotate(new Vector3(0, 30, 0)); break;
            case "look at": middle.LookAt(new Vector3(9, 1, 9)); break;
            case "set both": root.SetLocalPositionAndRotation(new Vector3(0, 5, 0), Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0)); break;
        }

        // All four are checked, so a change must reach the nodes below it and leave the unrelated
        // ones correct.
        foreach (var t in new[] { root, middle, leaf, other })
        {
            var expected = FromScratch(t);
            Assert.Equal(expected.World, t.LocalToWorld);
            Assert.Equal(expected.Rotation, t.Rotation);
            Assert.Equal(expected.Scale, t.LossyScale);
            // Position gets a tolerance, unlike the three exact comparisons above.
            Assert.Equal(Vector3.Transform(Vector3.Zero, expected.World), t.Position, new Vector3Near());
        }
    }

    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal must share a hash code. Nearness cannot be hashed, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
