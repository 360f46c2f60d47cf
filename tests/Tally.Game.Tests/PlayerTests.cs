/*
 * Checks the player's number and movement. ChangNubmer sets the number, and the tests follow it
 * into the shown text, the digit nodes with their meshes and colliders, and the capsule's size and
 * direction. The movement tests start a run with StartGame, let frames pass and read position,
 * velocity or speed. A harness is built for each run, so no number, boost or steering carries
 * over.
 */
using System.Numerics;
using Tally.Game.Kits;

namespace Tally.Game.Tests;

public class PlayerTests
{
    /// <summary>
    /// The digits column is the length of the text less one: 7 gives 0, -5 has two characters and
    /// gives 1, 10000 gives 4. A single character takes direction 1, longer numbers direction 0.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 1)]
    [InlineData(-5, 1, 0)]
    [InlineData(42, 1, 0)]
    [InlineData(10000, 4, 0)]
    public void The_digit_count_counts_the_minus_sign_and_picks_the_collider(int number, int digits, int axis)
    {
        var h = new GameHarness();
        h.Frames(1);
        h.player.ChangNubmer(number, false);
        Assert.Equal(digits, h.player.currentDigits);
        Assert.Equal(number.ToString(), h.player._textMesh.shownText);
        Assert.Equal(number.ToString().Length, h.player._textMesh.characters.Count);
        var c = h.player._boxCollider;
        Assert.Equal(axis, c.direction);
        // Indexed by currentDigits, one height for each length from one to five characters.
        float[] heights = [12.78f, 16.3f, 24.07119f, 32.4944f, 40.45274f];
        Assert.Equal(heights[digits], c.height);
    }

    /// <summary>
    /// The rows cover an equal length, a longer number, a shorter one, and a minus sign whose node
    /// has to become a digit.
    /// </summary>
    [Theory]
    [InlineData(18, 27)]
    [InlineData(7, 1234)]
    [InlineData(1234, 5)]
    [InlineData(-5, 15)]
    public void A_new_number_reuses_the_digit_nodes_and_each_takes_its_new_shape(int from, int to)
    {
        var h = new GameHarness();
        h.Frames(1);
        var text = h.player._textMesh;
        h.player.ChangNubmer(from, false);
        // A copy, so the old nodes are still at hand if the text changes its own list in place.
        var before = text.characters.ToList();

        h.player.ChangNubmer(to, false);
        h.Frames(1);

        string shown = to.ToString();
        var after = text.characters;
        Assert.Equal(shown.Length, after.Count);
        // Only positions present in both numbers can be reused: going from 7 to 1234 that is the
        // first node, and the other three are extra.
        for (int i = 0; i < Math.Min(before.Count, after.Count); i++)
            Assert.Same(before[i], after[i]);
        // Dropped digits are kept switched off for a longer number: out of the picture and the physics.
        Assert.All(before.Skip(after.Count), n => Assert.False(n.activeInHierarchy || n.GetComponent<BoxCollider>()!.isActiveAndEnabled));
        for (int i = 0; i < shown.Length; i++)
        {
            // A digit built fresh from the template is the yardstick: a reused node must match it
            // in name, mesh bounds, collider and fracture parts, or it would look like one digit
            // and collide or break as another.
            var expected = text.characterTemplate(shown[i])!.Build(h.engine);
            var digit = after[i];
            Assert.Equal(expected.name, digit.name);
            Assert.Equal(expected.GetComponent<MeshRenderer>()!.mesh!.bounds, digit.GetComponent<MeshRenderer>()!.mesh!.bounds);
            Assert.Equal(expected.GetComponent<BoxCollider>()!.size, digit.GetComponent<BoxCollider>()!.size);
            Assert.Equal(expected.GetComponent<BoxCollider>()!.center, digit.GetComponent<BoxCollider>()!.center);
            Assert.Equal(expected.GetComponent<MeshFracture>()!.parts, digit.GetComponent<MeshFracture>()!.parts);
            Assert.True(digit.GetComponent<BoxCollider>()!.isActiveAndEnabled);
        }
    }

    /// <summary>
    /// A number that loses digits and gains them back takes the switched-off digit nodes up again;
    /// through an add gate and on down the track, everything runs bit for bit as with new nodes.
    /// </summary>
    [Fact]
    public void Digits_taken_up_again_run_bit_for_bit_as_new_ones()
    {
        var kept = Run(keepSpares: true);
        var fresh = Run(keepSpares: false);
        Assert.Equal(fresh.Count, kept.Count);
        // Compared without a tolerance, because a small drift in the physics is just what this
        // test has to catch.
        for (int i = 0; i < fresh.Count; i++)
            Assert.True(fresh[i] == kept[i], $"pose {i}: {fresh[i]} new, {kept[i]} taken up again");

        static List<(int, System.Numerics.Vector3)> Run(bool keepSpares)
        {
            string gate = """{ "kind": "add", "position": [0, 2, 14], "size": [12, 4, 0.4], "number": 2 }""";
            var h = Fixture.Start(Fixture.Level(gate), 1234);
            var text = h.player._textMesh;
            // Going from 1234 to 5 leaves three digit nodes switched off under the text.
            h.player.ChangNubmer(5, false);
            // Destroying the spares forces the next 1234 to build new nodes, which gives the run
            // to compare with. The list is completed first because the query walks the children by
            // index, and removing some on the way could make it skip others.
            if (!keepSpares)
                foreach (var spare in Enumerable.Range(0, text.transform.childCount).Select(i => text.transform.GetChild(i).node).Where(n => !n.activeSelf).ToList())
                    h.engine.Destroy(spare);
            h.Frames(1);
            h.player.ChangNubmer(1234, false);
            h.gm.StartGame();
            var poses = new List<(int, System.Numerics.Vector3)>();
            for (int f = 0; f < 120; f++)
            {
                h.Frames(1);
                poses.Add((h.player.currentNumber, h.player.transform.position));
                // The sibling index is recorded with the position, so digits taken up in another
                // order count as a difference even where they stand in the same place.
                foreach (var d in text.characters)
                    poses.Add((d.transform.GetSiblingIndex(), d.transform.position));
            }
            // 1234 + 2 shows that the gate was met within the 120 frames, so the comparison does
            // cover a change of number in mid-run.
            Assert.Equal(1236, h.player.currentNumber);
            return poses;
        }
    }

    [Fact]
    public void Broken_digits_are_replaced_by_whole_ones_at_the_next_number()
    {
        var h = new GameHarness();
        h.Frames(1);
        var text = h.player._textMesh;
        h.player.ChangNubmer(36, false);
        foreach (var d in text.characters)
            d.GetComponent<MeshFracture>()!.CauseFracture();

        // 47 is as long as 36, so unbroken nodes would have been reused here; broken ones must not
        // be.
        h.player.ChangNubmer(47, false);
        Assert.Equal(2, text.characters.Count);
        Assert.All(text.characters, d => Assert.True(d.activeInHierarchy));
        Assert.Equal(["4", "7"], text.characters.Select(d => d.name));
    }

    [Fact]
    public void Six_characters_leave_the_collider_as_it_was()
    {
        var h = new GameHarness();
        h.Frames(1);
        // Sets the tallest of the five heights first, so the check below can tell that the six
        // characters of -99999 changed nothing.
        h.player.ChangNubmer(10000, false);
        h.player.ChangNubmer(-99999, false);
        Assert.Equal(5, h.player.currentDigits);
        Assert.Equal(40.45274f, h.player._boxCollider.height);
    }

    [Fact]
    public void A_run_moves_forward_by_speed_times_the_step_each_second_and_sideways_as_steered()
    {
        var h = new GameHarness();
        h.Frames(1);
        var start = h.player.transform.position;
        h.gm.StartGame();
        h.engine.input.SetAxis("Horizontal", 1f);
        h.Seconds(1);
        var moved = h.player.transform.position - start;
        // _speed 500 at a 0.02 s step is 10 units a second; the swipe speed 700 gives 14 a second.
        Assert.InRange(moved.Z, 9.3f, 10.2f);
        Assert.InRange(moved.X, 12.5f, 14.2f);
    }

    [Fact]
    public void The_velocity_cap_shrinks_every_part_in_proportion()
    {
        var h = new GameHarness();
        h.Frames(1);
        h.gm.StartGame();
        h.player._speed = 6000; // 120 a second forward
        h.player._sideSwipeSpeed = 0;
        // With 120 forward this makes a speed of 200, since 120² + 160² = 200². Scaled down to
        // about 150 the parts become about 90 forward and 120 down.
        h.player.rb.velocity = new Vector3(0, -160, 0);
        h.engine.Tick(0.02);
        var v = h.player.rb.velocity;
        // The body is then stepped (gravity), so check the assigned direction through the ratio.
        Assert.True(v.Length() <= 151f, v.ToString());
        // A cap on the fall alone would leave Z at 120, so a value clearly below that shows that
        // the forward part shrank as well.
        Assert.True(v.Z < 120f && v.Z > 60f, v.ToString());
    }

    [Fact]
    public void Before_the_run_no_velocity_is_assigned_and_steering_is_not_read()
    {
        var h = new GameHarness();
        h.Frames(1);
        h.engine.input.SetAxis("Horizontal", 1f);
        h.Seconds(1);
        // The axis has been held for a whole second, so zero means it was not read at all, not
        // that it had no time to act.
        Assert.Equal(0f, h.player.mouseX);
        Assert.InRange(h.player.transform.position.Z, -0.05f, 0.05f);
    }

    [Fact]
    public void A_boost_ramps_towards_the_boost_speed_then_ends_at_once_and_a_second_pad_does_not_lengthen_it()
    {
        var h = new GameHarness();
        h.Frames(1);
        h.gm.StartGame();
        var p = h.player;
        // Setting the flag is all it takes to start a boost; the player then runs the clock and
        // the speed by itself.
        p.speedBoost = true;
        h.Seconds(0.5f);
        Assert.True(p._speed > p._currentSpeed);
        float clock = p.currentBoostTime;
        p.speedBoost = true; // what a second pad does while a boost runs
        // Setting the flag again must leave the clock alone, or a row of pads could keep a boost
        // going.
        Assert.Equal(clock, p.currentBoostTime);
        h.Seconds(1.2f);
        Assert.False(p.speedBoost);
        // The speed is back at exactly _currentSpeed, as there is a ramp up but none down.
        Assert.Equal(p._currentSpeed, p._speed);
    }
}
