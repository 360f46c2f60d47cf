/*
 * Checks ray casts and overlap queries against scenes small enough to work out by hand. Each test
 * builds its own engine, places boxes, capsules or mesh colliders at known coordinates, then
 * queries e.physics and compares the distance or the found colliders with the geometry. Some tests
 * query without running a step, others run Steps first, because a query has to see the current
 * colliders in both cases. RayOnDestroy issues its queries from inside a teardown and keeps the
 * answers for the test to read afterwards.
 */
using System.Numerics;
using static Tally.Tests.PhysicsFixtures;

namespace Tally.Tests;

public class PhysicsQueryTests
{
    [Fact]
    public void A_ray_passes_through_triggers_and_the_caster_and_reports_where_it_hit()
    {
        var e = NewEngine();
        // One unit thick and centred at y -0.5, the floor has its top face at y 0, so a ray from y
        // 10 travels 10. The gate spans y 0.75 to 1.25 right across that path and must not stop
        // it.
        var floor = e.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        e.StaticBox("gate", new Vector3(0, 1, 0), new Vector3(2, 0.5f, 2), trigger: true);
        var caster = e.Avatar(new Vector3(0, 3, 0));
        caster.useGravity = false;
        var down = -Vector3.UnitY;

        Assert.True(e.physics.Raycast(new Vector3(0, 10, 0), down, out var hit, 100f, ignore: caster));
        Assert.Same(floor, hit.collider);
        Assert.Equal(10f, hit.distance, 3);
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Equal(Vector3.UnitY, hit.normal);

        // With nothing ignored the same ray stops after 6 units, at y 4: the top of the capsule,
        // one unit above the caster's position at y 3.
        Assert.True(e.physics.Raycast(new Vector3(0, 10, 0), down, out hit, 100f));
        Assert.Same(caster.GetComponent<CapsuleCollider>(), hit.collider);
        Assert.Equal(6f, hit.distance, 3);

        // Too short, or starting inside the caster and ignoring it, or pointing away.
        Assert.False(e.physics.Raycast(new Vector3(0, 10, 0), down, 9f, ignore: caster));
        Assert.True(e.physics.Raycast(new Vector3(0, 3, 0), down, out hit, 5f, ignore: caster));
        Assert.Same(floor, hit.collider);
        Assert.False(e.physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, 100f));
        // A zero direction gives the ray no line to follow; the query answers with a miss instead
        // of throwing.
        Assert.False(e.physics.Raycast(new Vector3(0, 10, 0), Vector3.Zero, 100f));
    }

    public enum Shape { Box, ScaledBox, TurnedBox, CapsuleAlongX, CapsuleAlongZ, WideCapsule, Mesh, RendererMesh }

    [Theory]
    // The ray comes in along -axis from 10 units out; expected: where the surface is on that axis.
    [InlineData(Shape.Box, 1, 3f)]            // size (2,4,2) centred at (0,1,0): top at 3
    [InlineData(Shape.ScaledBox, 1, 6f)]      // the same on a node scaled (1,2,1)
    [InlineData(Shape.TurnedBox, 1, 2f)]      // size (4,1,1) turned 90 degrees about z
    [InlineData(Shape.CapsuleAlongX, 0, 2f)]  // height 4 along x
    [InlineData(Shape.CapsuleAlongZ, 2, 2f)]  // height 4 along z
    [InlineData(Shape.WideCapsule, 0, 1f)]    // radius 0.5 on a node scaled (1,1,2): radius 1 across
    [InlineData(Shape.Mesh, 1, 1f)]           // mesh bounds centred at (0,0.5,0), size 1
    [InlineData(Shape.RendererMesh, 1, 1f)]   // the same mesh, taken from the node's renderer
    public void Colliders_take_their_centre_size_direction_and_node_scale(Shape shape, int axis, float surface)
    {
        var e = NewEngine();
        var n = e.CreateNode("thing");
        if (shape == Shape.ScaledBox)
            n.transform.localScale = new Vector3(1, 2, 1);
        if (shape == Shape.TurnedBox)
            n.transform.localEulerAngles = new Vector3(0, 0, 90);
        if (shape == Shape.WideCapsule)
            n.transform.localScale = new Vector3(1, 1, 2);
        switch (shape)
        {
            // Node scale applies to the centre as well as the size. Unscaled, the top is 1 + 4/2 =
            // 3; with y scaled by 2 it is 2 + 8/2 = 6.
            case Shape.Box or Shape.ScaledBox:
                var b = n.AddComponent<BoxCollider>();
                b.size = new Vector3(2, 4, 2);
                b.center = new Vector3(0, 1, 0);
                break;
            case Shape.TurnedBox:
                // The quarter turn about z brings the 4-unit x side onto y, so the top lies at 4/2
                // = 2.
                n.AddComponent<BoxCollider>().size = new Vector3(4, 1, 1);
                break;
            case Shape.CapsuleAlongX or Shape.CapsuleAlongZ or Shape.WideCapsule:
                var c = n.AddComponent<CapsuleCollider>();
                c.radius = 0.5f;
                c.height = shape == Shape.WideCapsule ? 1f : 4f;
                // Direction is an axis index: 0 is x, 1 is y, 2 is z. The wide capsule stands
                // along y and is hit along x, where the node scale is 1, yet its surface is at 1:
                // the larger of the two scales across the axis (z, 2) sets the radius for both.
                c.direction = shape == Shape.CapsuleAlongZ ? 2 : shape == Shape.WideCapsule ? 1 : 0;
                break;
            case Shape.Mesh:
                n.AddComponent<MeshCollider>().sharedMesh = new Mesh { bounds = new Bounds(new Vector3(0, 0.5f, 0), Vector3.One) };
                break;
            case Shape.RendererMesh:
                n.AddComponent<MeshRenderer>().mesh = new Mesh { bounds = new Bounds(new Vector3(0, 0.5f, 0), Vector3.One) };
                // No sharedMesh is assigned here, so the collider has to find its shape through
                // the renderer, which already holds the mesh at this point.
                n.AddComponent<MeshCollider>();
                break;
        }
        var dir = -Vector3.UnitX;
        if (axis == 1) dir = -Vector3.UnitY;
        if (axis == 2) dir = -Vector3.UnitZ;

        // The ray starts at +10 on the tested axis and runs towards the origin, so a surface at 3
        // is hit after 10 - 3 = 7.
        Assert.True(e.physics.Raycast(-dir * 10f, dir, out var hit, 100f));
        Assert.Equal(10f - surface, hit.distance, 3);
        var col = n.GetComponent<Collider>()!;
        // Since -dir is the positive unit axis, the dot product picks that one coordinate out of
        // bounds.max. This ties the reported bounds to the same surface the ray found.
        Assert.Equal(surface, Vector3.Dot(col.bounds.max, -dir), 3);
    }

    [Fact]
    public void A_static_collider_follows_its_node_and_its_size_before_the_next_step()
    {
        var e = NewEngine();
        // Two units deep around z 5, the block has its near face at z 4. Moved to z 8 it is at 7,
        // and with the depth halved to 1 it is at 8 - 0.5 = 7.5.
        var block = e.StaticBox("block", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        var along = Vector3.UnitZ;
        Assert.True(e.physics.Raycast(Vector3.Zero, along, out var hit, 100f));
        Assert.Equal(4f, hit.distance, 3);

        // A tween moves the gate; game code shrinks the block's depth each step.
        block.transform.position = new Vector3(0, 0, 8);
        e.Steps(1);
        Assert.True(e.physics.Raycast(Vector3.Zero, along, out hit, 100f));
        Assert.Equal(7f, hit.distance, 3);

        block.transform.localScale = new Vector3(1, 1, 0.5f);
        e.Steps(1);
        Assert.True(e.physics.Raycast(Vector3.Zero, along, out hit, 100f));
        Assert.Equal(7.5f, hit.distance, 3);

        // No step runs between this change and the ray, so the query itself must pick up the new
        // size. The node scale still applies: 8 * 0.5 = 4 deep, near face at 8 - 2 = 6.
        block.size = new Vector3(2, 2, 8);
        Assert.True(e.physics.Raycast(Vector3.Zero, along, out hit, 100f));
        Assert.Equal(6f, hit.distance, 3);

        block.enabled = false;
        Assert.False(e.physics.Raycast(Vector3.Zero, along, 100f));
        // The collider is switched back on first, so that the inactive node is what takes it out
        // in the second check. Neither switch is followed by a step.
        block.enabled = true;
        block.node.SetActive(false);
        Assert.False(e.physics.Raycast(Vector3.Zero, along, 100f));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(1e12f)]
    public void A_collider_of_impossible_size_is_left_out_with_a_warning_and_the_rest_still_works(float size)
    {
        var e = new Engine();
        var sink = new MemoryLogSink();
        e.log.AddSink(sink);
        var floor = e.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = e.BoxBody("box", new Vector3(0, 2, 0));
        // Created with a valid size and 50 units away from the others, then spoiled on all three
        // sides, so the engine meets the bad value as a change to an existing collider.
        var bad = e.StaticBox("bad", new Vector3(50, 0, 0), Vector3.One);

        bad.size = new Vector3(size);
        e.Steps(StepsPerSecond);

        Assert.Contains(sink.lines, l => l.level == LogLevel.Warning && l.message.Contains("'bad'"));
        // A 1 m box at rest on the floor has its centre at y 0.5. Reaching it from y 2 shows that
        // the simulation kept running and the floor kept colliding.
        Assert.InRange(box.position.Y, 0.45f, 0.55f);
        Assert.True(e.physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, ignore: box));
        Assert.Same(floor, hit.collider);
    }

    [Fact]
    public void Overlap_queries_find_what_touches_the_volume()
    {
        var e = NewEngine();
        var near = e.StaticBox("near", new Vector3(1, 0, 0), Vector3.One);
        var gate = e.StaticBox("gate", new Vector3(-1, 0, 0), Vector3.One, trigger: true);
        e.StaticBox("far", new Vector3(5, 0, 0), Vector3.One);
        var found = new List<Collider>();

        // The near box starts at x 0.5 and the gate mirrors it, so a radius of 0.8 reaches 0.3
        // into both; the far box begins only at x 4.5.
        e.physics.OverlapSphere(Vector3.Zero, 0.8f, found);
        // False sorts before true, which puts the gate last and keeps the check independent of the
        // order in which the query found them.
        Assert.Equal(new Collider[] { near, gate }, found.OrderBy(c => c.name == "gate"));

        // The list still holds two entries from the previous query; ending with one shows that a
        // query replaces the contents rather than adding to them.
        e.physics.OverlapSphere(Vector3.Zero, 0.8f, found, includeTriggers: false);
        Assert.Equal(new Collider[] { near }, found);

        e.physics.OverlapBox(new Vector3(3, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), Quaternion.Identity, found);
        Assert.Empty(found);
    }

    [Fact]
    public void Colliders_already_destroyed_in_the_same_teardown_are_not_hit()
    {
        var e = NewEngine();
        var level = e.CreateNode("level");
        var prober = e.CreateNode("prober", level).AddComponent<RayOnDestroy>();
        // Reparented after the prober was created, the floor becomes the last child of the level,
        // which the teardown order below depends on.
        e.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).node.transform.SetParent(level.transform);
        e.Steps(1);
        Assert.True(e.physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));

        // Children go last-first: the floor is gone by the time the prober is told.
        e.Destroy(level);
        Assert.Equal((false, 0), (prober.hit, prober.overlaps));
    }

    private sealed class RayOnDestroy : Component
    {
        /// <summary>
        /// Both fields start with values the test does not expect, so an OnDestroy that never ran
        /// would fail the final check instead of passing it by default.
        /// </summary>
        public bool hit = true;
        public int overlaps = -1;

        protected internal override void OnDestroy()
        {
            hit = engine.physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f);
            overlaps = engine.physics.OverlapSphere(new Vector3(0, -0.5f, 0), 1f, new List<Collider>());
        }
    }
}
