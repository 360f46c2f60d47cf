using System.Numerics;

namespace Tally.Tests;

public class TransformTests
{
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

        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(1, 0, 0), child.transform.forward);
        Near(new Vector3(12, 0, 0), child.transform.TransformPoint(Vector3.Zero));

        child.transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.localScale);
        Assert.Contains(child, e.scenes.activeScene.roots);

        child.transform.position = new Vector3(1, 2, 3);
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), child.transform.localPosition);
    }
}
