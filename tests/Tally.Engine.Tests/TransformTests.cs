/*
 * Checks Euler conversion and the world pose of nested nodes against values worked out by hand or
 * rebuilt from local matrices. The first two tests need only EulerMath. The other two build a
 * small tree in a fresh Engine, change it and read world values back without a Tick, so a pose
 * must be right at the moment it is read. Vectors are mostly compared through Near, which allows
 * for float rounding.
 */
using System.Numerics;

namespace Tally.Tests;

public class TransformTests
{
    /// <summary>
    /// The tolerance bounds the distance between the vectors, not the error per axis. A NaN
    /// component fails as well, because NaN &lt; tol is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // Euler (x, y, z) applied z, then x, then y; the direction each maps.
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    public void Euler_angles_rotate_like_the_engine_we_mirror(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        // The order shows in row four: x by 90 leaves (1, 0, 0) alone, then y by 90 turns it to
        // (0, 0, -1). With y first it would end at (0, 1, 0).
        var q = EulerMath.FromEuler(new Vector3(ex, ey, ez));
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 0, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = EulerMath.ToEuler(EulerMath.FromEuler(new Vector3(x, y, z)));
        var q1 = EulerMath.FromEuler(new Vector3(x, y, z));
        var q2 = EulerMath.FromEuler(back);
        // Different angle triples can describe one rotation, so the rotations are compared, not
        // the angles. Abs is needed because q and -q turn a vector the same way.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back}");
        Assert.InRange(back.X, 0, 360);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        var e = new Engine();
        var parent = e.CreateNode("parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = e.CreateNode("child", parent);
        child.transform.localPosition = new Vector3(0, 0, 1);

        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by 90 about y to (2, 0, 0), then
        // moved by (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(1, 0, 0), child.transform.forward);
        Near(new Vector3(12, 0, 0), child.transform.TransformPoint(Vector3.Zero));

        // Without the second argument the world pose is kept, so the lost parent scale of 2 has to
        // turn up in the child's own localScale.
        child.transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.localScale);
        Assert.Contains(child, e.scenes.activeScene.roots);

        child.transform.position = new Vector3(1, 2, 3);
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), child.transform.localPosition);
    }

    public enum Change
    {
        Move,
        Turn,
        Scale,
        Reparent,
        Detach,
    }

    [Theory]
    [InlineData(Change.Move)]
    [InlineData(Change.Turn)]
    [InlineData(Change.Scale)]
    [InlineData(Change.Reparent)]
    [InlineData(Change.Detach)]
    public void A_grandchilds_world_pose_follows_a_change_two_levels_up_after_it_was_read(Change change)
    {
        var e = new Engine();
        var top = e.CreateNode("top");
        var other = e.CreateNode("other");
        other.transform.localPosition = new Vector3(0, 5, 0);
        other.transform.localEulerAngles = new Vector3(90, 0, 0);
        var mid = e.CreateNode("mid", top);
        mid.transform.localPosition = new Vector3(0, 0, 2);
        var leaf = e.CreateNode("leaf", mid).transform;
        leaf.localPosition = new Vector3(1, 0, 0);
        leaf.localEulerAngles = new Vector3(0, 30, 0);
        // Read everything once, so stale values would be there to be returned.
        _ = (leaf.position, leaf.rotation, leaf.lossyScale, leaf.localToWorldMatrix, leaf.worldToLocalMatrix);

        switch (change)
        {
            case Change.Move:
                top.transform.localPosition = new Vector3(10, 0, 0);
                break;
            case Change.Turn:
                top.transform.localEulerAngles = new Vector3(0, 90, 0);
                break;
            case Change.Scale:
                top.transform.localScale = new Vector3(3, 3, 3);
                break;
            case Change.Reparent:
                // Keeps mid's local values, so leaf goes from (1, 0, 2) to (1, 3, 0): the turn by
                // 90 about x sends z = 2 to y = -2, and other adds 5.
                mid.transform.SetParent(other.transform, worldPositionStays: false);
                break;
            case Change.Detach:
                mid.transform.SetParent(null, worldPositionStays: false);
                break;
        }

        // What the pose must be, composed afresh from the local values.
        var expected = leaf.localMatrix;
        // System.Numerics transforms row vectors, so the child's matrix stands on the left and
        // ancestors are multiplied on from the nearest up.
        for (var p = leaf.parent; p is not null; p = p.parent)
            expected *= p.localMatrix;
        Near(expected.Translation, leaf.position);
        Near(Vector3.Transform(Vector3.UnitZ, expected) - expected.Translation, leaf.forward * leaf.lossyScale.Z);
        // Matrix equality has no tolerance, so the engine's product must match this one to the
        // last bit.
        Assert.Equal(expected, leaf.localToWorldMatrix);
        Near(Vector3.Zero, leaf.InverseTransformPoint(expected.Translation));
        var scale = change == Change.Scale ? 3f : 1f;
        Near(new Vector3(scale), leaf.lossyScale);
    }
}
