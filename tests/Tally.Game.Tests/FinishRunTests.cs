using System.Numerics;

namespace Tally.Game.Tests;

public class FinishRunTests
{
    /// <summary>
    /// Both halves go to the even neighbour: 1.05 × 10 = 10.5 pays 10, and 1.05 × 70 = 73.5 pays
    /// 74.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 10, 10)]
    [InlineData(1.05f, 70, 74)]
    [InlineData(1f, 7, 7)]
    public void The_prize_is_income_times_number_rounded_half_to_even(float income, int number, int prize)
    {
        var store = GameHarness.Store();
        store.SetFloat(StoredKeys.CurrentIncome, income);
        var h = new GameHarness(store: store);
        h.Frames(1);
        h.player.currentNumber = number;
        h.gm.LevelComplete();
        Assert.Equal(prize, h.gm.finalPrize);
        Assert.Equal(prize.ToString(), h.gm.levelCompletePrizeMoney!.text);
        // The saved selection counts from 0, so passing the first level stores 1, while the event
        // name counts from 1 and says level_1.
        Assert.Equal(1, h.store.GetInt(StoredKeys.LevelSelected, 0));
        Assert.Equal(1, h.store.GetInt(StoredKeys.LevelUnlocked(1), 0));
        Assert.Contains("level_1_Passed", h.events);
    }

    /// <summary>
    /// The zones mirror around 0: 337 is 360 - 23 and 294 is 360 - 66. An angle exactly on a border
    /// belongs to the lower-paying side, so 23 pays 3 and 66 pays 2. Angles pointing away from the
    /// meter, such as 180, give null.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(23f, 3)]
    [InlineData(66f, 2)]
    [InlineData(90f, 2)]
    [InlineData(294f, 2)]
    [InlineData(337f, 3)]
    [InlineData(360f, 5)]
    [InlineData(180f, null)]
    public void The_meter_zones_pick_the_multiplier_with_their_boundaries(float angle, int? multiplier) =>
        Assert.Equal(multiplier, GameManager.MeterMultiplier(angle));

    [Theory]
    // Each edge as the rod is turned to it, leaning either way, and a hair either side of two of them.
    [InlineData(0f, 5)]
    [InlineData(23f, 3)]
    [InlineData(-23f, 3)]
    [InlineData(22.99f, 5)]
    [InlineData(23.01f, 3)]
    [InlineData(66f, 2)]
    [InlineData(-66f, 2)]
    [InlineData(65.99f, 3)]
    [InlineData(90f, 2)]
    [InlineData(-90f, 2)]
    [InlineData(294f, 2)]
    [InlineData(337f, 3)]
    [InlineData(360f, 5)]
    [InlineData(-0.0001f, 5)]
    public void A_rod_turned_to_a_band_edge_pays_that_edges_own_band(float angle, int multiplier)
    {
        var h = new GameHarness();
        h.Frames(1);
        h.player.currentNumber = 7;
        h.gm.LevelComplete();
        h.gm.meterRodRT!.localEulerAngles = new Vector3(0, 0, angle);
        h.gm.LevelComplete_MeterRod();
        Assert.Equal((7 * multiplier).ToString(), h.gm.levelCompleteRewardedAdSectionText!.text);
    }

    [Fact]
    public void Every_rod_angle_that_points_at_a_meter_pill_pays_that_pill()
    {
        var h = new GameHarness();
        h.Frames(1);
        var rod = h.gm.meterRodRT!;
        // The pills are siblings of the rod, found under its parent by their name prefix.
        var pills = Enumerable.Range(0, rod.parent!.childCount).Select(rod.parent.GetChild)
            .Where(t => t.node.name.StartsWith("Zone ")).ToList();
        Assert.Equal(5, pills.Count);
        var r = rod.node.GetComponent<RectTransform>()!.rect;
        // The rod turns about the middle of its bottom edge; y grows downwards, so that edge is at
        // r.y + r.height.
        var pivot = new Vector2(r.x + r.width / 2, r.y + r.height);
        var hit = new HashSet<Transform>();
        for (float a = -90f; a <= 90f; a += 0.5f)
        {
            // Along the rod and a little past its tip, in canvas units (y down; positive angles lean left).
            var dir = new Vector2(-MathF.Sin(a * MathF.PI / 180f), -MathF.Cos(a * MathF.PI / 180f));
            // MeterMultiplier is asked with angles from 0 to 360, so a lean of -45 is passed as
            // 315.
            int? paid = GameManager.MeterMultiplier(a < 0 ? a + 360f : a);
            for (float d = 0; d <= r.height * 1.5f; d += 2f)
            {
                var p = pivot + d * dir;
                foreach (var pill in pills.Where(t => t.node.GetComponent<RectTransform>()!.rect.Contains(p)))
                {
                    hit.Add(pill);
                    // A null multiplier adds nothing to the text, so a pill under an angle that
                    // pays nothing fails here too.
                    Assert.Equal(pill.node.name, "Zone x" + paid);
                }
            }
        }
        Assert.Equal(pills.Count, hit.Count); // each pill lies under the rod somewhere in its band
    }

    [Fact]
    public void Refusing_pays_the_plain_prize_and_passing_the_last_level_stays_on_it()
    {
        var store = GameHarness.Store((StoredKeys.Cash, 5));
        var h = new GameHarness(store: store, configure: gm => gm.testing = false);
        h.Frames(1);
        int last = h.gm.levels.Length - 1;
        h.gm.customLevel = last;
        h.player.currentNumber = 40;
        h.gm.LevelComplete();
        Assert.Equal(last, h.store.GetInt(StoredKeys.LevelSelected, -1));
        h.gm.OnClickedNoThanks();
        // The 5 saved before plus a prize of 40 at the starting income factor of 1.
        Assert.Equal(45, h.store.GetInt(StoredKeys.Cash, 0));
    }

    /// <summary>
    /// Two limits are covered. A product below zero becomes a prize of 0, so cash stays at 5. Sums
    /// beyond the 32-bit range stop at int.MaxValue: 1,000,000,000 × 5 would be 5,000,000,000 and
    /// ends at 2,147,483,647.
    /// </summary>
    [Theory]
    // income, number at the line, cash before, multiplier under the rod (0: refuse), prize, cash after
    [InlineData(1f, 7, 0, 2, 7, 14)]
    [InlineData(1f, -2, 5, 0, 0, 5)] // a negative number at the line pays nothing and takes nothing
    [InlineData(1f, -2, 5, 5, 0, 5)]
    [InlineData(-1.5f, 40, 5, 0, 0, 5)]
    [InlineData(1f, 1_000_000_000, 0, 5, 1_000_000_000, int.MaxValue)] // ×5 overflows 32 bits
    [InlineData(1f, int.MaxValue, 2_147_483_000, 5, int.MaxValue, int.MaxValue)]
    [InlineData(1f, 2_000_000_000, 2_000_000_000, 0, 2_000_000_000, int.MaxValue)] // saved cash saturates, never wraps
    [InlineData(1f, 100, 16_777_217, 2, 100, 16_777_417)] // above 2^24 the count-up still ends on the cash
    public void Payouts_are_never_negative_and_saturate_instead_of_wrapping(float income, int number, int cash, int multiplier, int prize, int cashAfter)
    {
        var h = new GameHarness(store: GameHarness.Store((StoredKeys.Cash, cash)));
        h.Frames(1);
        // Written after the start-up check, which would bring a bad factor back to 1.
        h.store.SetFloat(StoredKeys.CurrentIncome, income);
        h.player.currentNumber = number;
        h.gm.LevelComplete();
        Assert.Equal(prize, h.gm.finalPrize);
        if (multiplier == 0)
            h.gm.OnClickedNoThanks();
        else
        {
            // Each angle lies well inside its zone: 80 between 66 and 90, 45 between 23 and 66,
            // and 0 in the middle of the ×5 zone.
            float angle = multiplier switch { 2 => 80f, 3 => 45f, _ => 0f };
            h.gm.meterRodRT!.localEulerAngles = new Vector3(0, 0, angle);
            h.gm.LevelComplete_MeterRod();
            // The product is computed as a long, so the expected value cannot itself wrap before
            // it is capped.
            Assert.Equal(Math.Min((long)prize * multiplier, int.MaxValue).ToString(), h.gm.levelCompleteRewardedAdSectionText!.text);
            h.gm.RewardCallback(); // what a seen advert pays
            // The total on the victory screen counts up over time, so it is read only after 3.5
            // seconds; the saved cash is checked below for both paths.
            h.Seconds(3.5f);
            Assert.Equal(cashAfter.ToString(), h.gm.levelCompleteTotalCash!.text);
        }
        Assert.Equal(cashAfter, h.store.GetInt(StoredKeys.Cash, -1));
        Assert.Equal(cashAfter.ToString(), h.gm.cash_txt.text);
    }

    [Fact]
    public void The_last_block_stops_even_the_largest_number_and_the_run_ends_on_the_victory_screen()
    {
        var h = Fixture.Start(Fixture.Level(), int.MaxValue);
        h.gm.StartGame();
        Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 60 * 60));
        var path = h.gm.levels[0].FinishPath;
        Assert.All(path.endingColliders, b => Assert.False(b.node.activeSelf));
        // The block that stops every number is not in endingColliders, all of which are smashed by
        // now, so it is looked up among the path's child nodes. Single also fails if there is more
        // than one.
        var last = path.node.GetComponentsInChildren<Track.EndingColliders>().Single(b => b.stopsEveryNumber);
        Assert.True(last.node.activeSelf);
        Assert.Equal(int.MaxValue, h.gm.finalPrize);
        Assert.DoesNotContain("level_1_Failed", h.events);
    }

    [Fact]
    public void Behind_the_victory_screen_the_played_paths_numbers_fade_and_come_back_with_the_next_run()
    {
        var script = Runs.SteeringScript.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", "level01.pass.txt")));
        var h = new GameHarness(new Runs.RunOptions { level = 1, play = true, input = script });
        float Alpha(int level) => h.gm.levels[level].FinishPath.node.GetComponent<Track.FinishLabels>()!.fits.Max(f => f.label.color.a);
        float lit = Alpha(0);
        Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 60 * 60));
        // The next level is the one now selected; the faded numbers are the played one's.
        Assert.Equal(lit * Track.FinishLabels.DimmedAlpha, Alpha(0), 4);
        Assert.Equal(lit, Alpha(1));

        h.gm.RestartLevel(null);
        Assert.Equal(lit, Alpha(0));
    }

    [Fact]
    public void The_count_down_shows_the_income_factor_bought_just_before_the_run()
    {
        var store = GameHarness.Store((StoredKeys.Cash, 500), (StoredKeys.CurrentIncomeMultiplyer, 2));
        store.SetFloat(StoredKeys.CurrentIncome, 1.05f);
        var h = new GameHarness(new Runs.RunOptions { levelDirectory = Fixture.Level() }, store);
        h.Frames(1);
        h.gm.IncreaseIncome(); // 1.05 to 1.1 on the main screen
        Assert.Equal(0, h.store.GetInt(StoredKeys.Cash, -1));
        h.player.ChangNubmer(150, false);
        h.gm.StartGame();
        var label = h.gm.incomeMultiplyerValueToShowOnEnd;
        Assert.True(h.StepUntil(() => label.node.activeSelf, 60 * 60));
        Assert.Equal("x1.1", label.text);
        Assert.Equal(165, h.gm.finalPrize);
    }

    [Fact]
    public void After_the_stopping_block_the_avatar_comes_to_rest_in_front_of_the_camera_for_the_count_down()
    {
        var h = Fixture.Start(Fixture.Level(), 150); // smashes 100, stopped by 200
        h.gm.StartGame();
        Assert.True(h.StepUntil(() => h.gm.gameStopped, 60 * 60));
        float stoppedAt = h.player.transform.position.Z;
        var camera = h.player.followPlayer!.transform;
        float nearest = float.MaxValue;
        // Wrapping the condition samples the distance at every step, so a brief close approach
        // between two checkpoints is caught as well.
        bool Watch(Func<bool> until) => h.StepUntil(() =>
        {
            nearest = Math.Min(nearest, h.player.transform.position.Z - camera.position.Z);
            return until();
        }, 60 * 20);
        var label = h.gm.incomeMultiplyerValueToShowOnEnd.node;
        Assert.True(Watch(() => label.activeSelf)); // the count-down begins
        float restingAt = h.player.transform.position.Z;
        Assert.True(Watch(() => h.gm.victoryPanelIsOn));
        Assert.InRange(restingAt, stoppedAt - 9f, stoppedAt - 5f); // the push and the 5-unit bounce back
        // Equal to one decimal place: the avatar must stay put during the whole count-down.
        Assert.Equal(restingAt, h.player.transform.position.Z, 1);
        Assert.True(nearest > 6f, $"the avatar came within {nearest} of the camera");
    }

    [Fact]
    public void A_shipped_level_runs_to_the_victory_screen_smashing_what_it_can_and_counting_down()
    {
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", "level01.pass.txt"));
        var h = new GameHarness(new Runs.RunOptions { level = 1, play = true, input = Runs.SteeringScript.Parse(script) });
        Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 60 * 50));
        int prize = h.gm.finalPrize;
        var blocks = h.gm.levels[0].FinishPath.endingColliders;
        Assert.True(h.StepUntil(() => h.gm.gameStopped, 60 * 50));
        // Blocks up to the number are smashed; the first larger one stops the run.
        int smashed = blocks.Count(b => !b.node.activeSelf);
        Assert.True(smashed > 0);
        Assert.True(blocks[smashed].textValue > prize);
        Assert.All(blocks.Take(smashed), b => Assert.True(b.textValue <= prize));

        Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 60 * 50));
        Assert.Equal(0, h.player.currentNumber);
        Assert.True(h.gm.VictoryUI!.activeSelf);
        Assert.False(h.gm.CanvasUI!.activeSelf);
        Assert.Equal(Vector3.Zero, h.player.transform.localScale);
        Assert.DoesNotContain("level_1_Failed", h.events);
    }

    [Fact]
    public void A_run_steered_to_the_curb_in_its_last_seconds_still_ends_on_the_victory_screen_and_pays()
    {
        // The winning steering of level 7, then a move right that crosses the line at the curb.
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", "level07.pass.txt")) + "18 0.25\n19 0\n";
        var h = new GameHarness(new Runs.RunOptions { level = 7, play = true, input = Runs.SteeringScript.Parse(script) });
        Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 60 * 50));
        Assert.True(h.player.transform.position.X > 5.5f);
        Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 60 * 50));
        Assert.DoesNotContain(h.log.messages, m => m.StartsWith("Game obj destroyed"));
        Assert.DoesNotContain("level_7_Failed", h.events);
        Assert.Equal(384, h.gm.finalPrize);
        Assert.Contains(h.gm.levels[6].FinishPath.endingColliders, b => !b.node.activeSelf); // it ran the path
        h.gm.OnClickedNoThanks();
        Assert.Equal(384, h.store.GetInt(StoredKeys.Cash, 0));
        Assert.Equal(7, h.store.GetInt(StoredKeys.LevelSelected, 0));
    }

    [Theory]
    // A number of every width at either curb, its air-time clock at the limit as it crosses: a number
    // of up to four characters glides in over the track, one of five is not steered and stops where it is.
    [InlineData(7, 6f)]
    [InlineData(42, 6f)]
    [InlineData(384, 6f)]
    [InlineData(1234, 6f)]
    [InlineData(12345, 6f)]
    [InlineData(12345, -6f)]
    [InlineData(7, -6f)]
    public void Crossing_the_line_at_a_curb_with_any_number_ends_on_the_victory_screen(int number, float x)
    {
        GameHarness.EndLast();
        var crossing = LevelFiles.Bot.LevelBot.CrossLine(Fixture.Level(), 0, number, x);
        Assert.True(crossing.won, crossing.problem);
    }

    [Fact]
    public void A_wall_past_the_line_ends_the_finish_run_instead_of_failing_the_won_level()
    {
        var h = Fixture.Start(Fixture.Level("""{ "kind": "wall", "position": [0, 1.5, 156], "size": [12, 3, 1] }"""), 150);
        h.gm.StartGame();
        Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 60 * 60));
        Assert.Contains("level_1_Passed", h.events);
        Assert.DoesNotContain("level_1_Failed", h.events);
        Assert.Contains("Off the finish path: the run stops where it is", h.log.messages);
        Assert.Equal(150, h.gm.finalPrize);
    }

    [Theory]
    // Frames up to the engine's longest (a third of a second), as on a loaded machine, where the physics
    // steps a frame may run fall behind the game clock; a number stopped by the second block, and one
    // that smashes every block and meets the last.
    [InlineData(1 / 60.0, 150)]
    [InlineData(0.1, 150)]
    [InlineData(0.25, 150)]
    [InlineData(1 / 3.0, 150)]
    [InlineData(0.25, int.MaxValue)]
    [InlineData(1 / 3.0, int.MaxValue)]
    public void With_long_frames_the_finish_still_reaches_the_victory_screen_in_bounded_game_time(double frameSeconds, int number)
    {
        GameHarness.EndLast();
        var crossing = LevelFiles.Bot.LevelBot.CrossLine(Fixture.Level(), 0, number, 0f, frameSeconds);
        Assert.True(crossing.won, crossing.problem);
        Assert.InRange(crossing.seconds, 2f, 25f);
    }

    [Fact]
    public void An_avatar_held_up_on_the_finish_path_still_reaches_the_victory_screen()
    {
        var h = Fixture.Start(Fixture.Level(), 150);
        h.gm.StartGame();
        Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 60 * 60));
        Assert.True(h.StepUntil(() =>
        {
            // Nothing moves it on: without a way out, no block would ever stop it.
            h.player._speed = h.player._currentSpeed = h.player.boostSpeed = 0;
            return h.gm.victoryPanelIsOn;
        }, 60 * 15));
        Assert.Contains("The finish run makes no headway: it stops where it is", h.log.messages);
        Assert.Equal(150, h.gm.finalPrize);
    }
}
