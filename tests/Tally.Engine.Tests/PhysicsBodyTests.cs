/*
 * Tests rigid bodies and colliders by building small scenes, advancing them in whole fixed steps
 * and checking where things end up. The scene builders, NewEngine and StepsPerSecond come from
 * PhysicsFixtures; a step is 1/50 s, so expected distances follow from speed times steps. Node
 * positions show what the game sees, while raycasts show what the physics world itself holds, and
 * several tests compare the two after a node is moved, scaled or destroyed. NewEngine rethrows
 * exceptions, so a failing hook fails the test.
 */
using System.Numerics;
using static Tally.Tests.PhysicsFixtures;

namespace Tally.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void A_driven_avatar_slides_along_a_long_box_without_losing_speed_and_falls_off_its_end()
    {
        var e = NewEngine();
        e.StaticBox("track", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 20));
        // The box top is at y 0 and the capsule is 2 high, so it stands with its centre at 1. The
        // track runs from z -10 to 10.
        var avatar = e.Avatar(new Vector3(0, 1, -9));
        avatar.node.AddComponent<VelocityDriver>().velocity = new Vector3(0, 0, 5);

        // 75 steps are 1.5 s, or 7.5 units at speed 5. Friction must not eat into that, even
        // though the driver rewrites the horizontal velocity each step.
        e.Steps(StepsPerSecond * 3 / 2);
        var p = avatar.transform.position;
        Assert.InRange(p.Y, 0.95f, 1.05f);
        Assert.InRange(p.Z, -9 + 7.5f - 0.1f, -9 + 7.5f + 0.1f);
        Assert.Equal(Quaternion.Identity, avatar.transform.rotation);
        Assert.Equal(5f, avatar.velocity.Z, 3);

        // By now 4.5 s have passed and the end is reached after 3.8 s. The driver leaves vertical
        // velocity alone, so gravity can pull the avatar down beyond the edge.
        e.Steps(StepsPerSecond * 3);
        Assert.True(avatar.transform.position.Z > 10.5f);
        Assert.True(avatar.transform.position.Y < -1f, $"still at {avatar.transform.position}");
    }

    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0f, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_velocity_at_once_or_over_the_next_step(ForceMode mode, float atOnce, float afterStep)
    {
        var e = NewEngine();
        var rb = e.BoxBody("b", Vector3.Zero, gravity: false);
        rb.mass = 2f;
        e.Steps(1);

        // With mass 2, Impulse gives 10 / 2 = 5 and VelocityChange ignores mass and gives 10, both
        // at once. Acceleration ignores mass too but waits for the step: 10 * 0.02 = 0.2.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(atOnce, rb.velocity.X, 4);
        e.Steps(1);
        Assert.Equal(afterStep, rb.velocity.X, 4);
        // A force lasts for one step; if it were not cleared, the velocity would grow again here.
        e.Steps(1);
        Assert.Equal(afterStep, rb.velocity.X, 4);
    }

    [Fact]
    public void An_explosion_pushes_bodies_away_fading_with_distance_and_not_beyond_its_radius()
    {
        var e = NewEngine();
        // Boxes of 0.2 whose near faces are 0.9, 1.9 and 3.9 from the centre.
        var near = e.BoxBody("near", new Vector3(1, 0, 0), size: 0.2f, gravity: false);
        var mid = e.BoxBody("mid", new Vector3(0, 0, -2), size: 0.2f, gravity: false);
        var far = e.BoxBody("far", new Vector3(-4, 0, 0), size: 0.2f, gravity: false);
        foreach (var rb in new[] { near, mid, far })
            rb.AddExplosionForce(30f, Vector3.Zero, 3f, 0f, ForceMode.Impulse);

        // The push fades linearly with the distance to the nearest face, not to the body's centre:
        // 30 * (1 - 0.9 / 3) = 21 for the near box and 11 for the middle one. The far box, at 3.9,
        // lies outside the radius of 3 and must not move at all.
        Assert.Equal(30f * (1 - 0.9f / 3f), near.velocity.X, 3);
        Assert.Equal(-30f * (1 - 1.9f / 3f), mid.velocity.Z, 3);
        Assert.Equal(0f, near.velocity.Y, 4);
        Assert.Equal(Vector3.Zero, far.velocity);

        e.Steps(10);
        Assert.True(near.position.X > 1.5f && mid.position.Z < -2.5f);
        Assert.Equal(new Vector3(-4, 0, 0), far.position);

        // The upwards modifier lowers the centre, so the push tilts up.
        var lifted = e.BoxBody("lifted", new Vector3(1, 0, 0), size: 0.2f, gravity: false);
        // With the centre lowered by 1 to (0, -1, 0), the box lies as far up from it as across, so
        // both velocity components must match.
        lifted.AddExplosionForce(30f, Vector3.Zero, 3f, 1f, ForceMode.Impulse);
        Assert.Equal(lifted.velocity.X, lifted.velocity.Y, 3);
    }

    [Fact]
    public void A_child_collider_joins_its_parents_body_and_rests_for_it()
    {
        var e = NewEngine();
        e.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var root = e.CreateNode("body");
        root.transform.position = new Vector3(0, 4, 0);
        var child = e.CreateNode("foot", root);
        child.transform.localPosition = new Vector3(0, -1, 0);
        // The collider exists before any body does, so adding the Rigidbody to the parent has to
        // adopt colliders already below it.
        var foot = child.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        rb.freezeRotation = true;

        Assert.Same(rb, foot.attachedRigidbody);
        e.Steps(StepsPerSecond * 2);
        // The foot hangs 1 below the root and is 1 high. It rests with its centre at 0.5, which
        // holds the root at 1.5.
        Assert.InRange(root.transform.position.Y, 1.45f, 1.55f);
        Assert.InRange(child.transform.position.Y, 0.45f, 0.55f);

        // Without its body the collider is a static block where it was.
        e.Destroy(rb);
        e.Steps(1);
        Assert.Null(foot.attachedRigidbody);
        Assert.True(e.physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(foot, hit.collider);
    }

    /// <summary>
    /// Each value is a different route by which a collider can leave the world, and each has to
    /// wake the bodies resting on it.
    /// </summary>
    public enum FloorGoes { SwitchedOff, NodeDestroyed, ParentDestroyed, ColliderDestroyed }

    [Theory]
    [InlineData(FloorGoes.SwitchedOff)]
    [InlineData(FloorGoes.NodeDestroyed)]
    [InlineData(FloorGoes.ParentDestroyed)]
    [InlineData(FloorGoes.ColliderDestroyed)]
    public void Taking_the_floor_away_wakes_a_body_asleep_on_it(FloorGoes how)
    {
        var e = NewEngine();
        var track = e.CreateNode("track");
        var floor = e.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.node.transform.SetParent(track.transform);
        // A second collider under the same parent, far from the box, so that destroying the parent
        // removes two at once.
        e.StaticBox("far tile", new Vector3(50, -0.5f, 0), Vector3.One).node.transform.SetParent(track.transform);
        var box = e.BoxBody("box", new Vector3(0, 0.5f, 0));
        e.Steps(StepsPerSecond * 3);
        // Without this check the test would prove nothing: a box still awake falls by itself,
        // while a sleeping one hangs in the air unless the removal wakes it.
        Assert.True(box.IsSleeping());

        switch (how)
        {
            case FloorGoes.SwitchedOff:
                floor.node.SetActive(false);
                break;
            case FloorGoes.NodeDestroyed:
                e.Destroy(floor.node);
                break;
            case FloorGoes.ParentDestroyed:
                e.Destroy(track);
                break;
            case FloorGoes.ColliderDestroyed:
                e.Destroy(floor);
                break;
        }
        e.Steps(StepsPerSecond / 2);
        Assert.True(box.position.Y < -0.5f, $"still at {box.position}");
        // The ray starts inside the space the floor filled, so a collider left behind for queries
        // would be found.
        Assert.False(e.physics.Raycast(new Vector3(0, -0.1f, 0), -Vector3.UnitY, 0.5f, ignore: box));
    }

    [Fact]
    public void After_everything_physical_is_destroyed_a_new_scene_collides_as_the_first_did()
    {
        var e = NewEngine();
        // A non-default gravity, set once, so that the second half can tell whether the setting
        // outlives the emptied world.
        e.physics.gravity = new Vector3(0, -20f, 0);
        var level = e.CreateNode("level");
        e.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).node.transform.SetParent(level.transform);
        var body = e.BoxBody("box", new Vector3(0, 3f, 0));
        body.node.transform.SetParent(level.transform);
        e.Steps(StepsPerSecond);
        e.Destroy(level);
        e.Steps(1);
        // Nothing is left to hit once the level is gone, neither floor nor box.
        Assert.False(e.physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));

        // The next level's floor is lower: the old one must not catch the new box.
        e.StaticBox("floor 2", new Vector3(0, -5.5f, 0), new Vector3(10, 1, 10));
        var box = e.BoxBody("box 2", new Vector3(0, 3f, 0));
        // Falling faster than the default gravity shows the world kept its settings too.
        e.Steps(StepsPerSecond * 3 / 4);
        // 37 steps are 0.74 s, and at gravity 20 that is a fall of about 5.5, from 3 to -2.5. A
        // leftover first floor would have stopped the box at 0.5.
        Assert.True(box.position.Y < -1.5f, $"at {box.position}");
        e.Steps(StepsPerSecond * 2);
        // The second floor's top is at -5, so a box of size 1 rests with its centre at -4.5.
        Assert.InRange(box.position.Y, -4.55f, -4.45f);
        Assert.True(e.physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f, ignore: box));
        Assert.Equal("floor 2", hit.collider.name);
    }

    /// <summary>
    /// None is the control case: the same scene without any exception must keep the box on the
    /// floor.
    /// </summary>
    public enum Separation { None, Pair, Layers }

    [Theory]
    [InlineData(Separation.None, false)]
    [InlineData(Separation.Pair, true)]
    [InlineData(Separation.Layers, true)]
    public void Ignored_pairs_and_layers_pass_through_each_other(Separation how, bool fallsThrough)
    {
        var e = NewEngine();
        var floor = e.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = e.BoxBody("box", new Vector3(0, 0.5f, 0));
        // The box is already touching the floor when the rule changes, so the change has to undo
        // an existing contact and not just prevent new ones.
        e.Steps(5);
        switch (how)
        {
            case Separation.Pair:
                e.physics.IgnoreCollision(box.GetComponent<BoxCollider>()!, floor);
                break;
            case Separation.Layers:
                box.node.layer = 8;
                floor.node.layer = 9;
                e.physics.IgnoreLayerCollision(8, 9);
                break;
        }
        e.Steps(StepsPerSecond);
        Assert.Equal(fallsThrough, box.position.Y < -1f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_node_exactly_and_is_not_pushed()
    {
        var e = NewEngine();
        var wall = e.BoxBody("wall", new Vector3(0, 0, 5), size: 2f, kinematic: true);
        var ball = e.BoxBody("ball", new Vector3(0, 0, 0), size: 0.5f, gravity: false);
        // Heavy and fast on purpose: a wall that could be pushed would give way. Its near face is
        // at z 4, and an unhindered ball would reach z 10 within the second.
        ball.mass = 50f;
        ball.velocity = new Vector3(0, 0, 10);

        e.Steps(StepsPerSecond);
        Assert.Equal(new Vector3(0, 0, 5), wall.position);
        Assert.True(ball.position.Z < 4f, $"ball went through: {ball.position}");

        wall.transform.position = new Vector3(3, 0, 5);
        e.Steps(1);
        Assert.Equal(new Vector3(3, 0, 5), wall.position);
        // The ray checks that the collider moved along with the node: it meets the near face at 5
        // - 1 = 4.
        Assert.True(e.physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(4f, hit.distance, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_carried_by_a_parent_moves_with_it_and_grows_with_its_scale(bool kinematic)
    {
        var e = NewEngine();
        var carrier = e.CreateNode("carrier");
        var piece = e.BoxBody("piece", Vector3.Zero, gravity: false, kinematic: kinematic);
        piece.transform.SetParent(carrier.transform);
        e.Steps(2);

        // Moved only: same size, new place.
        carrier.transform.position = new Vector3(0, 0, 3);
        e.Steps(1);
        Assert.True(e.physics.Raycast(new Vector3(-5, 0, 3), Vector3.UnitX, out var hit, 10f));
        // The unit box reaches from x -0.5 to 0.5, so the ray from -5 travels 4.5.
        Assert.Equal(4.5f, hit.distance, 3);

        // Scaled from above: the box on the piece's own node grows before the next step is out.
        carrier.transform.localScale = new Vector3(4, 4, 4);
        e.Steps(1);
        Assert.True(e.physics.Raycast(new Vector3(-5, 0, 3), Vector3.UnitX, out hit, 10f));
        // The piece sits at the carrier's origin, so scaling by 4 changes its size but not its
        // place. The half-width becomes 2 and the ray travels 3.
        Assert.Equal(3f, hit.distance, 3);
    }

    [Fact]
    public void Moving_a_dynamic_bodys_node_teleports_the_body_and_keeps_its_velocity()
    {
        var e = NewEngine();
        var rb = e.BoxBody("b", Vector3.Zero, gravity: false);
        rb.velocity = new Vector3(1, 0, 0);
        e.Steps(5);

        // Five steps at speed 1 have carried the body to x 0.1. Writing the node's position must
        // override that, so one more step gives 0.02 and not 0.12.
        rb.transform.position = new Vector3(0, 10, 0);
        e.Steps(1);
        Assert.Equal(0.02f, rb.position.X, 4);
        Assert.Equal(10f, rb.position.Y, 4);
        Assert.Equal(rb.position, rb.transform.position);
    }

    [Fact]
    public void The_same_scene_gives_bit_identical_poses_in_two_fresh_engines()
    {
        static float[] Run()
        {
            var e = NewEngine();
            e.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 24; i++)
            {
                // Four columns and six layers with gaps of 0.05, shifted in z and given spins that
                // grow with the index, so the pile collapses unevenly with many contacts.
                var rb = e.BoxBody($"b{i}", new Vector3((i % 4) * 0.55f - 0.8f, 0.5f + (i / 4) * 0.55f, (i % 3) * 0.1f), size: 0.5f);
                rb.angularVelocity = new Vector3(0.1f * i, 0, 0.05f * i);
                bodies.Add(rb);
            }
            e.Steps(30);
            foreach (var rb in bodies)
                rb.AddExplosionForce(40f, new Vector3(0, 0, 0), 5f, 1f, ForceMode.Impulse);
            e.Steps(120);
            return bodies.SelectMany(b => new[] { b.position.X, b.position.Y, b.position.Z, b.rotation.X, b.rotation.W }).ToArray();
        }

        var first = Run();
        var second = Run();
        // Comparing raw bits admits no tolerance and even tells 0 from -0. Any dependence on
        // leftover state or on varying order between the two engines would show up here.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
        Assert.Contains(first, v => MathF.Abs(v) > 2f);
    }
}
