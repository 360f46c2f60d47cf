/*
 * Runs headless games and checks what the avatar and the pieces of a track do over time. Most
 * tests build a level with Fixture, get a GameHarness whose game is not yet started, and then move
 * the clock by Step, Frames or Seconds before they read component state. Floating is the shared
 * set-up for the two tests of the ray check's clock. The others place a piece through level JSON
 * or build nodes by hand, and need at least one frame before the result is read.
 */
using System.Numerics;
using Tally.Game.Player;
using Tally.Game.Track;

namespace Tally.Game.Tests;

public class AirTimeAndTrackTests
{
    /// <summary>Holds the avatar high over the track, where the ray finds nothing.</summary>
    private static GameHarness Floating()
    {
        // The 3 is the avatar's starting number. The run is not started here, so the ray check has
        // to count without gameStarted being set by the test.
        var h = Fixture.Start(Fixture.Level(), 3);
        h.player.rb.useGravity = false;
        h.player.transform.position = new Vector3(0, 40, 0);
        // The node must exist: a null from Find would throw here and fail the test in its set-up.
        h.engine.scenes.activeScene.Find("AirCheck")!.SetActive(false);
        return h;
    }

    /// <summary>
    /// A step lasts 0.02 s, so 50 misses add up to the limit of 1 s and only the next one goes past
    /// it. The range of 51 to 52 leaves one step for rounding in the summed time.
    /// </summary>
    [Fact]
    public void The_ray_check_breaks_only_after_more_than_the_limit_of_misses()
    {
        var h = Floating();
        var check = h.player.node.GetComponent<GroundedCheck>()!;
        Assert.Equal(1f, check.timeToWaitBeforeDestroying);
        int misses = 0;
        // The cap of 200 ends the loop if the break never comes, and the range check below then
        // fails.
        while (!h.gm.gameStopped && misses < 200)
        {
            h.Step();
            misses++;
        }
        Assert.InRange(misses, 51, 52);
        Assert.Contains("Game obj destroyed by no collider", h.log.messages);
        Assert.False(check.isInAir);
    }

    [Fact]
    public void One_ray_hit_resets_the_clock_and_a_stopped_game_stops_the_count()
    {
        var h = Floating();
        var check = h.player.node.GetComponent<GroundedCheck>()!;
        for (int i = 0; i < 40; i++)
            h.Step();
        // 40 steps of 0.02 s make about 0.8 s: well under way, yet short of the 1 s that would
        // break the avatar.
        Assert.True(check.duration > 0.7f);
        // At this height the ray reaches the track again, and one step is enough to bring the
        // clock to exactly 0 instead of winding it down.
        h.player.transform.position = new Vector3(0, 1.7f, 0);
        h.Step();
        Assert.Equal(0f, check.duration);

        h.player.transform.position = new Vector3(0, 40, 0);
        // Stopping the game before any further step keeps the clock at 0. The 100 steps that
        // follow are 2 s, twice the limit, so a count that still ran would show.
        h.gm.gameStopped = true;
        for (int i = 0; i < 100; i++)
            h.Step();
        Assert.Equal(0f, check.duration);
        Assert.DoesNotContain("level_1_Failed", h.events);
    }

    [Fact]
    public void The_ray_check_draws_its_ray_in_the_debug_view_only()
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        h.Step();
        Assert.Empty(h.engine.debug.lines);
        h.engine.debug.enabled = true;
        h.Step();
        var check = h.player.node.GetComponent<GroundedCheck>()!;
        var (from, to, color) = Assert.Single(h.engine.debug.lines);
        // Drawn in the step, before physics moved the avatar on: compare loosely.
        Assert.True(Vector3.Distance(check.RayOrigin, from) < 0.05f);
        // The ray runs straight down, so its end is the start lowered by the full raycastDistance,
        // whether or not it hit something on the way.
        Assert.True(Vector3.Distance(from - Vector3.UnitY * check.raycastDistance, to) < 0.05f);
        Assert.Equal(check.rayColor, color);
    }

    [Fact]
    public void A_second_ramp_during_a_flip_gives_no_second_jump()
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        float y = h.player.transform.position.Y;
        // Sounds from start-up are dropped, so the count of two further down holds only the jumps
        // made here.
        h.engine.audio.recorder!.Clear();
        h.player.JumpAndFlip(0.3f, 360, 2);
        h.Frames(2);
        Assert.True(h.player.isRotating);
        // Taken after the first jump has made its tweens. An equal count after the second call
        // shows that it added none while isRotating was set.
        int tweens = h.engine.tweens.count;
        h.player.JumpAndFlip(0.3f, 360, 2);
        Assert.Equal(tweens, h.engine.tweens.count);
        // Only the sound: both jumps are heard.
        var jump = Cosmetics.SoundManager.instance!.jumpSound!.name;
        Assert.Equal(2, h.engine.audio.recorder.played.Count(p => p.clip == jump));
        // Together with the two frames already run, this outlasts the 0.3 s given to the first
        // jump. A second flip queued or restarted would still be turning.
        h.Seconds(0.3f);
        Assert.False(h.player.isRotating);
        Assert.True(h.player.transform.position.Y > y + 1f);
    }

    [Fact]
    public void A_button_with_no_gate_still_plays_its_pad_and_rewinds_it_after_four_and_a_quarter_seconds()
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        var pad = h.engine.CreateNode("pad");
        var anim = pad.AddComponent<TweenAnimation>();
        anim.Add(TweenClip.LocalMoveY(-1f, 0.1f));
        var button = pad.AddComponent<GateObstacle>();
        h.Frames(1);

        button.ButtonPressFunction();
        // The clip takes 0.1 s to lower the pad to -1. The checks fall at 1 s, 4.1 s and 4.35 s
        // after the press, so the rewind has to land between the last two.
        h.Seconds(1f);
        Assert.Equal(-1f, pad.transform.localPosition.Y, 3);
        h.Seconds(3.1f);
        Assert.Equal(-1f, pad.transform.localPosition.Y, 3);
        h.Seconds(0.25f);
        Assert.Equal(0f, pad.transform.localPosition.Y, 3);
    }

    [Fact]
    public void A_delayed_animator_with_no_delay_starts_in_the_second_counted_frame_and_never_while_not_running()
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        var n = h.engine.CreateNode("mover");
        var anim = n.AddComponent<TweenAnimation>();
        anim.autoPlay = true;
        anim.Add(TweenClip.LocalMoveX(5f, 1f));
        var delayed = n.AddComponent(new AnimatorSetActiveDelay { delay = 0 });
        // Half a minute's worth of waiting is not needed: with a delay of 0, even a single counted
        // frame too many would enable the animation, so 30 frames show that none is counted before
        // gameStarted.
        h.Frames(30);
        Assert.False(anim.enabled);

        h.gm.gameStarted = true;
        h.Frames(1);
        Assert.False(anim.enabled);
        h.Frames(1);
        Assert.True(anim.enabled);
        Assert.True(delayed.stopCounter);
    }

    [Fact]
    public void A_two_digit_gate_reads_its_digits_left_to_right_by_x()
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        var gate = new Node(h.engine, "gate");
        // The child order is the reverse of the x order: "1" stands at x = 2 and "2" at x = 1.
        // Reading by x gives 21, while reading by child order would give 12.
        foreach (var (digit, x) in new[] { ("1", 2f), ("2", 1f) })
        {
            var d = new Node(h.engine, digit);
            d.AddComponent<MeshRenderer>().mesh = new Mesh { name = digit };
            d.transform.localPosition = new Vector3(x, 0, 0);
            // Passing false keeps the local position just set, which is the x the digits are
            // ordered by.
            d.transform.SetParent(gate.transform, false);
        }
        var add = gate.AddComponent(new AddObstacle { text_number = 5, getValueFromCode = true });
        // The gate joins the scene only once its digits and component are in place, so the frame
        // after it sees the whole number. The 5 set in code must give way to the 21 read from the
        // meshes.
        h.engine.scenes.activeScene.Add(gate);
        h.Frames(1);
        Assert.Equal(21, add.text_number);
        Assert.True(add.parentDoesNotHaveMeshRenderer);
    }

    [Fact]
    public void A_subtract_block_shows_its_number_negated_and_set_up_restores_it()
    {
        string block = """{ "kind": "subtract", "position": [0, 1.5, 6], "size": [12, 3, 1.5] }""";
        var h = Fixture.Start(Fixture.Level(block), 3);
        var sub = h.gm.levels[0].levelObj.GetComponentInChildren<SubtractObstacle>()!;
        // The number comes from the depth at 100 a unit: 1.5 gives 150, and the label shows it
        // with a minus sign.
        Assert.Equal("-150", sub.label!.text);
        sub.text_number = 100;
        // The depth is changed along with the number, at the same 100 a unit, so the two still
        // agree when the frame refreshes the label.
        sub.transform.localScale = sub.transform.localScale with { Z = 1f };
        h.Frames(1);
        Assert.Equal("-100", sub.label.text);
        // The block is switched off first, so set-up has to restore one that is out of play as
        // well.
        sub.node.SetActive(false);
        h.gm.SetCustomLevel(0);
        Assert.Equal(150f, sub.text_number);
        Assert.Equal("-150", sub.label.text);
    }

    [Fact]
    public void A_speed_pad_scrolls_its_arrows_along_u_only()
    {
        string pad = """{ "kind": "speedPad", "position": [0, 0.04, 30], "size": [4, 0.1, 4] }""";
        var h = Fixture.Start(Fixture.Level(pad), 3);
        var boost = h.gm.levels[0].levelObj.GetComponentInChildren<SpeedBoost>()!;
        h.Seconds(1);
        var offset = boost.speedMaterial!.material.mainTextureOffset;
        // The expected offset uses the engine's whole clock, not the one second run here, because
        // start-up may already have moved it on. The offset is not wrapped at 1.
        Assert.Equal(h.engine.time.time * boost.textureSpeed, offset.X, 3);
        Assert.Equal(0f, offset.Y);
    }

    [Fact]
    public void A_boost_ramp_points_its_arrows_down_the_track_as_a_speed_pad_does()
    {
        string objects = """{ "kind": "speedPad", "position": [0, 0.04, 30], "size": [4, 0.1, 4] }, { "kind": "jumpRamp", "position": [0, 0.5, 60], "size": [4.5, 1, 4], "height": 4, "boost": true }""";
        var h = Fixture.Start(Fixture.Level(objects), 3);
        var level = h.gm.levels[0].levelObj;
        var pad = level.GetComponentInChildren<SpeedBoost>()!.node.GetComponent<MeshRenderer>()!;
        var ramp = level.GetComponentInChildren<JumpObstacle>()!.node.GetComponent<MeshRenderer>()!;
        // The comparison of u directions below means something only if both pieces draw the same
        // texture.
        Assert.Same(pad.sharedMaterial!.texture, ramp.sharedMaterial!.texture);
        foreach (var r in new[] { pad, ramp })
        {
            // The arrows are drawn along u: on every face turned up, u must run along +z, down the track.
            var m = r.mesh!;
            int up = 0;
            for (int i = 0; i < m.indices.Length; i += 3)
            {
                int a = m.indices[i], b = m.indices[i + 1], c = m.indices[i + 2];
                var normal = Vector3.Normalize(Vector3.TransformNormal(m.normals[a], r.localToWorldMatrix));
                // Skips sides and undersides, whose normals lean more than 60 degrees from
                // straight up, while a gently sloping ramp face is kept.
                if (normal.Y < 0.5f)
                    continue;
                up++;
                Vector3 e1 = m.vertices[b] - m.vertices[a], e2 = m.vertices[c] - m.vertices[a];
                Vector2 t1 = m.uvs[b] - m.uvs[a], t2 = m.uvs[c] - m.uvs[a];
                // Solves e1 = U * t1.X + V * t1.Y and e2 = U * t2.X + V * t2.Y for U, the
                // direction in which u grows. With t1 = (1, 0) and t2 = (0, 1) it is simply e1. A
                // triangle with no area in uv space divides by zero, and the check below then
                // fails.
                var alongU = Vector3.TransformNormal((e1 * t2.Y - e2 * t1.Y) / (t1.X * t2.Y - t2.X * t1.Y), r.localToWorldMatrix);
                // Height is dropped, so a ramp's slope does not count as a deviation. The Y of
                // this vector is the world's z, and 0.999 allows about 2.6 degrees.
                var flat = Vector2.Normalize(new Vector2(alongU.X, alongU.Z));
                Assert.True(flat.Y > 0.999f, $"{r.node.name}: u runs along ({flat.X:0.00}, {flat.Y:0.00}) on the track");
            }
            // Without a face turned up, the loop would have compared nothing and passed.
            Assert.True(up > 0, r.node.name);
        }
    }
}
