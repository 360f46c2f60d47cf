/*
 * Plays short levels and checks what touching each kind of track piece does to the avatar's
 * number, its speed and the state of the game. Gate writes the JSON for one number gate, and Run
 * loads a level with a starting number and starts the game. Tests then step until a condition
 * holds, with a cap on the steps, and compare the number, log messages and events. Reasons for a
 * break are told apart by their log message.
 */
using Tally.Game.Track;

namespace Tally.Game.Tests;

public class ContactRuleTests
{
    private static string Gate(string kind, int number, float z = 6) =>
        $$"""{ "kind": "{{kind}}", "position": [0, 2, {{z}}], "size": [12, 4, 0.4], "number": {{number}} }""";

    private static GameHarness Run(string level, int number)
    {
        var h = Fixture.Start(level, number);
        h.gm.StartGame();
        return h;
    }

    /// <summary>
    /// Division rounds towards zero (7 / -2 is -3) and gives 0 for a divisor of 0. int.MinValue /
    /// -1 stays int.MinValue, where plain C# division would throw. Multiplication wraps: 65536 *
    /// 65536 is 2^32, which leaves 0. An add gate equal to the avatar's number is still taken, so 7
    /// and 7 make 14.
    /// </summary>
    [Theory]
    [InlineData("divide", 7, -2, -3)]
    [InlineData("divide", 9, 0, 0)]
    [InlineData("divide", int.MinValue, -1, int.MinValue)]
    [InlineData("divide", -7, 2, -3)]
    [InlineData("multiply", 12, 0, 0)]
    [InlineData("multiply", 65536, 65536, 0)]
    [InlineData("multiply", -3, 4, -12)]
    [InlineData("add", 7, 7, 14)]
    public void A_gate_applies_its_number_and_leaves_play(string kind, int start, int k, int expected)
    {
        var h = Run(Fixture.Level(Gate(kind, k)), start);
        var gate = h.gm.levels[0].levelObj.GetComponentsInChildren<Component>().First(c => c is MultiplyObstacle or DivideObstacle or AddObstacle).node;
        Assert.True(h.StepUntil(() => !gate.activeSelf, 200));
        Assert.Equal(expected, h.player.currentNumber);
        Assert.False(h.gm.gameStopped);
        // Multiply and divide gates are listed in RespawnObjects when taken, an add gate is not.
        Assert.Equal(kind != "add", h.gm.RespawnObjects.Contains(gate));
    }

    [Fact]
    public void An_add_gate_one_larger_breaks_the_avatar_without_a_collider()
    {
        // One above the avatar's 7 is the smallest number that breaks it. The number itself stays
        // 7, since the gate is not added.
        var h = Run(Fixture.Level(Gate("add", 8)), 7);
        Assert.True(h.StepUntil(() => h.gm.gameStopped, 200));
        Assert.Contains("Game obj destroyed by no collider", h.log.messages);
        Assert.Contains("level_1_Failed", h.events);
        Assert.Equal(7, h.player.currentNumber);
        Assert.False(h.gm.gameStarted);
    }

    [Fact]
    public void A_watch_advert_gate_without_ads_only_records_the_gate()
    {
        var h = Run(Fixture.Level(Gate("watchAd", 50)), 3);
        var gate = h.gm.levels[0].levelObj.GetComponentInChildren<WatchAdObstacle>()!.node;
        // Waits for the gate to be recorded, which shows that the avatar touched it. The ten
        // frames after that give a late effect time to show.
        Assert.True(h.StepUntil(() => h.gm.RespawnObjects.Contains(gate), 200));
        h.Frames(10);
        Assert.Equal(3, h.player.currentNumber);
        Assert.True(gate.activeSelf);
    }

    /// <summary>The number, the block's number and the carry after each step inside a block.</summary>
    [Theory]
    [InlineData(20, 0.1f, new[] { 15f, 5, 5, 10, 0, 0 }, false)]
    [InlineData(10, 0.3f, new[] { 5f, 25, 5, 0, 20, 0 }, true)]
    [InlineData(8, 0.07f, new[] { 3f, 2, 2, -2, -3, -3 }, false)]
    public void A_subtract_block_eats_the_number_step_by_step(int number, float depth, float[] steps, bool breaks)
    {
        // The depth is written with the invariant culture: a comma as decimal sign would split 0.1
        // into two array entries.
        string block = $$"""{ "kind": "subtract", "position": [0, 1.5, 6], "size": [12, 3, {{depth.ToString(System.Globalization.CultureInfo.InvariantCulture)}}] }""";
        var h = Run(Fixture.Level(block), number);
        var sub = h.gm.levels[0].levelObj.GetComponentInChildren<SubtractObstacle>()!;
        // Stops right after the first step that ate, so the first three values belong to it and
        // the next three to the step after.
        Assert.True(h.StepUntil(() => sub.text_number < sub.text_number_start, 200));
        var seen = new List<float> { h.player.currentNumber, sub.text_number, h.player.remainder };
        h.Step();
        seen.AddRange([h.player.currentNumber, sub.text_number, h.player.remainder]);
        for (int i = 0; i < steps.Length; i++)
            Assert.Equal(steps[i], seen[i], 3);

        // In the breaking row the avatar is at 0 with 20 left in the block. The break comes one
        // step after that, so the block is still active here.
        if (breaks)
        {
            Assert.True(sub.node.activeSelf);
            h.Step();
            Assert.True(h.gm.gameStopped);
            Assert.Contains("Game obj destroyed by Subtract", h.log.messages);
        }
        else
        {
            Assert.False(sub.node.activeSelf);
            Assert.False(h.gm.gameStopped);
            // The speed must be back at its normal value once the block is gone.
            Assert.Equal(h.player._currentSpeed, h.player._speed);
            Assert.Equal(h.player.currentNumber.ToString(), h.player._textMesh.text);
        }
    }

    [Fact]
    public void A_deep_subtract_block_eats_at_every_step_while_its_near_face_stays_against_the_avatar()
    {
        string block = """{ "kind": "subtract", "position": [0, 1.5, 6], "size": [12, 3, 1.5] }""";
        var h = Run(Fixture.Level(block), 500);
        var sub = h.gm.levels[0].levelObj.GetComponentInChildren<SubtractObstacle>()!;
        // The near face is the centre less half the depth: 6 - 0.75 = 5.25. If the depth shrinks
        // to 1, the centre has to move to 5.75 to keep it there.
        float near = sub.transform.position.Z - sub.transform.localScale.Z / 2;
        Assert.True(h.StepUntil(() => h.player.currentNumber < 500, 200));
        var missed = new List<int>();
        for (int step = 1; sub.node.activeSelf && step < 100; step++)
        {
            int before = h.player.currentNumber;
            h.Step();
            // The step that removes the block is left out, as the loop checks the steady rate only
            // while it is active. Misses are gathered so that a failure lists them all.
            if (sub.node.activeSelf && h.player.currentNumber != before - 5)
                missed.Add(step);
            if (sub.node.activeSelf)
                Assert.Equal(near, sub.transform.position.Z - sub.transform.localScale.Z / 2, 3);
        }
        Assert.True(missed.Count == 0, "steps that ate nothing: " + string.Join(", ", missed));
        Assert.False(sub.node.activeSelf);
        // The whole block is paid for: 500 less 150, in 30 steps of 5.
        Assert.Equal(350, h.player.currentNumber);
        h.gm.SetCustomLevel(0); // set-up brings it back whole, where it stood
        Assert.Equal(6f, sub.transform.position.Z, 3);
        Assert.Equal(1.5f, sub.transform.localScale.Z, 3);
    }

    [Fact]
    public void A_zone_drains_one_a_step_at_half_speed_and_breaks_the_avatar_at_zero()
    {
        string zone = """{ "kind": "subtractZone", "position": [0, 0.03, 6], "size": [12, 1, 3] }""";
        var h = Run(Fixture.Level(zone), 3);
        // Stops at the first loss, while the avatar is still in the zone, so the halved speed can
        // be read before the break.
        Assert.True(h.StepUntil(() => h.player.currentNumber < 3, 200));
        Assert.Equal(h.player._currentSpeed * 0.5f, h.player._speed);
        Assert.True(h.StepUntil(() => h.gm.gameStopped, 10));
        Assert.Equal(0, h.player.currentNumber);
        Assert.Contains("Game obj destroyed by SubtractZone", h.log.messages);
        // The drain effect has to stop emitting with the break, not run on over a stopped game.
        Assert.False(h.player.sub_effectObj!.GetComponentInChildren<ParticleSystem>()!.isEmitting);
    }

    [Fact]
    public void A_zone_takes_the_most_negative_number_to_zero_and_breaks_it()
    {
        string zone = """{ "kind": "subtractZone", "position": [0, 0.03, 6], "size": [12, 1, 3] }""";
        var h = Run(Fixture.Level(zone), int.MinValue);
        // Counting up to 0 one a step would take 2,147,483,648 steps, so reaching it within 300
        // shows that this number is not drained that way.
        Assert.True(h.StepUntil(() => h.gm.gameStopped, 300));
        Assert.Equal(0, h.player.currentNumber);
        Assert.Contains("Game obj destroyed by SubtractZone", h.log.messages);
    }

    [Fact]
    public void A_wall_breaks_the_avatar_with_its_collider_and_a_pad_then_a_boost_ramp_share_one_boost()
    {
        // The pad at z = 5 comes first and the boost ramp at z = 14 while its boost still runs.
        // The wall stands far enough off to be met after the boost is over.
        string objects = """{ "kind": "speedPad", "position": [0, 0.04, 5], "size": [12, 0.1, 2] }, { "kind": "jumpRamp", "position": [0, 0.5, 14], "size": [12, 1, 2], "height": 1, "boost": true }, { "kind": "wall", "position": [0, 1.5, 140], "size": [12, 3, 1] }""";
        var h = Run(Fixture.Level(1.5f, objects), 1);
        Assert.True(h.StepUntil(() => h.player.speedBoost, 200));
        int boosted = 0;
        bool sawJump = false;
        while (h.player.speedBoost && boosted < 500)
        {
            h.Step();
            boosted++;
            sawJump |= h.log.messages.Contains("JUMP");
        }
        // Proves that the ramp was hit before the boost ended; without that, the time measured
        // below would say nothing about sharing.
        Assert.True(sawJump);
        // The boost runs out on its own clock: 1.5 s from the pad, not from the ramp.
        Assert.InRange(boosted * 0.02f, 1.45f, 1.6f);

        Assert.True(h.StepUntil(() => h.gm.gameStopped, 2000));
        Assert.Contains("Game obj destroyed by Wall", h.log.messages);
        Assert.Contains("level_1_Failed", h.events);
    }

    [Fact]
    public void Each_character_is_pushed_back_during_its_wait_and_its_fragments_fly_on_backwards()
    {
        var h = Run(Fixture.Level("""{ "kind": "wall", "position": [0, 1.5, 20], "size": [12, 3, 1] }"""), 47);
        var pieces = h.player.node.GetComponentsInChildren<Kits.MeshFracture>().ToList();
        // The number 47 has two characters, and each has a fracture of its own.
        Assert.Equal(2, pieces.Count);
        Assert.True(h.StepUntil(() => h.gm.gameStopped, 600));
        var start = pieces.Select(p => p.transform.position.Z).ToArray();
        // A copy, so that a character which goes inactive at once keeps its start position and
        // fails the distance check.
        var last = (float[])start.Clone();
        // The condition also records: it notes each position while the piece is active, before it
        // tests whether all are gone, so last holds where each one stood when its wait ended.
        Assert.True(h.StepUntil(() =>
        {
            for (int i = 0; i < pieces.Count; i++)
                if (pieces[i].node.activeInHierarchy)
                    last[i] = pieces[i].transform.position.Z;
            return pieces.All(p => !p.node.activeInHierarchy);
        }, 100));
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.True(last[i] < start[i] - 0.3f, $"character {i} stood still: {start[i]} to {last[i]}");
            // The avatar runs towards +z, so a negative average velocity means that the fragments
            // fly backwards.
            Assert.True(pieces[i].fragments.Average(f => f.velocity.Z) < -5f);
        }
    }

    [Fact]
    public void A_checkpoint_shows_its_alert_for_a_second_and_a_break_after_it_offers_one_revive()
    {
        string objects = """{ "kind": "checkpoint", "position": [0, 3, 5], "size": [12, 6, 0.5] }, { "kind": "wall", "position": [0, 1.5, 20], "size": [12, 3, 1] }""";
        var h = Run(Fixture.Level(objects), 4);
        Assert.True(h.StepUntil(() => h.gm.hasCrossedCheckPoint, 200));
        Assert.True(h.gm.checkPointAlert!.activeSelf);
        // Slightly more than the second the alert stays up, and still before the wall at z = 20 is
        // reached.
        h.Seconds(1.1f);
        Assert.False(h.gm.checkPointAlert.activeSelf);

        Assert.True(h.StepUntil(() => h.gm.checkPointPanel!.activeSelf, 600));
        // The crossing is used up when the panel opens, so a later break cannot offer a revive
        // from the same checkpoint.
        Assert.False(h.gm.hasCrossedCheckPoint);
        h.gm.DoRevive(true);
        // The second call stands for a repeated press: the game must still be running afterwards,
        // with the number at 4.
        h.gm.DoRevive(true);
        Assert.True(h.gm.gameStarted);
        Assert.False(h.gm.gameStopped);
        Assert.Equal(4, h.player.currentNumber);
    }
}
