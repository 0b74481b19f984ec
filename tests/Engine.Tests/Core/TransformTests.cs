/*
 * Pins down the conventions of the transform hierarchy: +Z is forward, +Y is up, angles are in
 * degrees, and world poses are composed from local ones through the parents. The tests set a pose
 * or a parent and then read back derived values such as Position, Forward or the sibling order.
 * Vectors go through Near, which allows for float error, while ordering and refusal are compared
 * exactly.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.Core;

public sealed class TransformTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right turns forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void Euler_rotations_turn_forward_as_the_scene_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("a").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(45, 270, 0)]
    [InlineData(300, 10, 80)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Quaternion q = MathUtil.FromEuler(x, y, z);
        Quaternion back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares the rotations, not the three angles, because different Euler triples can
        // describe the same rotation and ToEuler may answer with another one.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        // With worldPositionStays false the child keeps its local values, so the parent's offset,
        // yaw and scale apply to it from here on.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local +Z of a parent yawed 90 degrees is world +X, scaled by 2.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        // The way back undoes the same steps: 12 - 10 = 2 along world X, turned back to local Z,
        // then divided by the scale of 2 to give 1.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(Vector3.UnitX, child.Forward);

        Vector3 before = child.Position;
        child.SetParent(null, worldPositionStays: true);
        Near(before, child.Position);
        // Keeping the world pose means the child must take over the parent's scale: its local
        // scale goes from 1 to 2 once there is no parent to supply it.
        Near(new Vector3(2, 2, 2), child.LocalScale);

        parent.Position = new Vector3(-5, 0, 0);
        Near(before, child.Position); // no longer follows
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        // This read matters: it makes the child work out its world position before the parent
        // moves. Without it, a stale cached value could not show up in the assertion below.
        _ = child.Position;
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), child.Position);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject("a").Transform;
        t.Position = new Vector3(1, 2, 3);
        // The offset to the target is (0, 0, 7), hence +Z; the second target is (4, 0, 0) away,
        // hence +X with up unchanged.
        t.LookAt(new Vector3(1, 2, 10));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(5, 2, 3));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // b is already below a, so the call would close a loop in which neither has a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index()
    {
        var p = new GameObject("p").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (string n in names)
        {
            new GameObject(n).Transform.SetParent(p);
        }

        // Moving index 2 to the front shifts the others back by one and keeps their relative
        // order.
        p.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], p.Children.Select(c => c.Name));
        Assert.Equal(0, p.Find("c")!.GetSiblingIndex());
    }
}
