/*
 * Runs the real game scene without a window through GameHarness and checks GameManager's level
 * choice, unlocking, progress bar, gate colours and respawn list. The harness constructor ticks
 * the engine once to wake the scene, then runs the configure callback, so the switches set there
 * are in place before Frames(1) runs the first frame. GameManager is reached through a
 * process-wide instance, and a new harness unloads the game before it, so a test must not go on
 * using an older harness.
 */
using System.Numerics;
using Tally.Game.Track;

namespace Tally.Game.Tests;

public class GameManagerTests
{
    [Fact]
    public void Level_navigation_stops_at_both_ends_and_stores_the_choice()
    {
        // On an empty store just level 0 is unlocked and the next button is off, so the walk to
        // the last level needs this switch.
        var h = new GameHarness(configure: gm => gm.unlockAllLevels = true);
        h.Frames(1);
        int last = h.gm.levels.Length - 1;

        h.gm.PreviousLevel();
        Assert.Equal(0, h.gm.customLevel);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, h.store.GetInt(StoredKeys.LevelSelected, -1));

        // Starting from index 0, last + 2 presses are two more than needed: with 3 levels, 4
        // presses must still end at index 2.
        for (int i = 0; i < last + 2; i++)
            h.gm.NextLevel();
        Assert.Equal(last, h.gm.customLevel);
        Assert.Equal(last, h.gm.Lvl);
        Assert.Equal(last, h.store.GetInt(StoredKeys.LevelSelected, -1));
        Assert.True(h.gm.levels[last].levelObj.activeSelf);
        Assert.False(h.gm.nextLevelBtn.interactable);
        Assert.True(h.gm.previousLevelBtn.interactable);
        Assert.Equal($"{last + 1}", h.gm.levelNumber_txt.text);
    }

    [Fact]
    public void Only_the_selected_level_is_awake_and_in_the_physics_world()
    {
        var h = new GameHarness(configure: gm => gm.unlockAllLevels = true);
        h.Frames(1);
        AssertOnlyAwake(h.gm, 0);

        h.gm.NextLevel();
        h.Frames(1);
        AssertOnlyAwake(h.gm, 1);
    }

    /// <summary>
    /// The selected level needs just one live collider, while the others may not have a single live
    /// component. Inactive children are included so that the switched-off levels' components are
    /// there to be checked.
    /// </summary>
    private static void AssertOnlyAwake(GameManager gm, int selected)
    {
        for (int i = 0; i < gm.levels.Length; i++)
        {
            var comps = gm.levels[i].levelObj.GetComponentsInChildren<Component>(includeInactive: true);
            if (i == selected)
                Assert.Contains(comps, c => c is Collider { isActiveAndEnabled: true });
            else
                Assert.DoesNotContain(comps, c => c.isActiveAndEnabled);
        }
    }

    [Fact]
    public void Test_switches_choose_the_level_unlock_everything_and_overwrite_cash()
    {
        // Both stored values differ from what the switches ask for, so the assertions can tell
        // which of the two won.
        var store = GameHarness.Store((StoredKeys.LevelSelected, 2), (StoredKeys.Cash, 5000));
        var h = new GameHarness(store: store, configure: gm =>
        {
            gm.testing = true;
            gm.testingLevel = 1;
            gm.unlockAllLevels = true;
            gm.addTestCash = true;
            gm.testingCashValue = 77;
        });
        h.Frames(1);
        // testingLevel counts from one and Lvl from zero, so testingLevel 1 gives index 0 in spite
        // of the stored 2.
        Assert.Equal(0, h.gm.Lvl);
        Assert.Equal(77, h.store.GetInt(StoredKeys.Cash, 0));
        Assert.Equal("77", h.gm.cash_txt.text);
        for (int i = 0; i < h.gm.levels.Length; i++)
            Assert.Equal(1, h.store.GetInt(StoredKeys.LevelUnlocked(i), 0));
        Assert.True(h.gm.nextLevelBtn.interactable);
        h.gm.NextLevel();
        Assert.Equal(1, h.store.GetInt(StoredKeys.LevelSelected, -1));
    }

    [Fact]
    public void The_progress_bar_moves_only_while_the_run_is_going()
    {
        var h = new GameHarness();
        h.Frames(30);
        // Moving the avatar 20 units ahead before StartGame shows that position alone does not
        // fill the bar.
        h.player.transform.position += new Vector3(3, 0, 20);
        h.Frames(2);
        Assert.Equal(0f, h.gm.levelCompletionSlider.value);

        h.gm.StartGame();
        h.Seconds(1);
        float running = h.gm.levelCompletionSlider.value;
        Assert.True(running > 0);
        Assert.Contains("level_1_Started", h.events);

        h.gm.gameStopped = true;
        h.player.transform.position += new Vector3(0, 0, 30);
        h.Frames(10);
        // The avatar has jumped 30 units further, yet the bar must hold its value, compared to
        // three decimals.
        Assert.Equal(running, h.gm.levelCompletionSlider.value, 3);
    }

    [Fact]
    public void A_gate_shows_can_add_exactly_when_the_number_reaches_it_and_a_lock_while_it_does_not()
    {
        var h = new GameHarness();
        h.Frames(1);
        var gates = h.gm.addObs;
        Assert.NotEmpty(gates);
        // A number above 1 keeps text_number - 1 at 1 or more. For a gate of 3, the avatar's 2
        // must show the lock and 3 must clear it.
        var gate = gates.First(g => g.text_number > 1);
        h.player.ChangNubmer(gate.text_number - 1, false);
        Assert.Same(gate.canNot_add, RendererOf(gate).sharedMaterial);
        Assert.True(gate.cannotAddMark!.activeSelf);
        h.player.ChangNubmer(gate.text_number, false);
        Assert.Same(gate.can_add, RendererOf(gate).sharedMaterial);
        Assert.Same(h.gm.canAdd, gate.can_add);
        Assert.False(gate.cannotAddMark.activeSelf);
        // The lock keeps its own look: recolouring the gate leaves it alone.
        Assert.All(gates, g => Assert.DoesNotContain(g.obstacle_meshRenderers, r => r.node == g.cannotAddMark));

        static MeshRenderer RendererOf(AddObstacle g) => g.obstacle_meshRenderer ?? g.obstacle_meshRenderers[0];
    }

    [Fact]
    public void A_failing_gate_is_logged_and_set_aside_while_the_others_are_recoloured()
    {
        var h = new GameHarness();
        h.Frames(1);
        var broken = h.gm.addObs[0];
        // With no renderer in either field and the flag off, recolouring this gate fails. 999 is
        // meant to be enough for the other gates, so gate 1 must end up with can_add although the
        // gate before it in the list failed.
        broken.obstacle_meshRenderers = [];
        broken.obstacle_meshRenderer = null;
        broken.parentDoesNotHaveMeshRenderer = false;
        h.player.ChangNubmer(999, false);
        Assert.Contains(broken.node, h.gm.gameObjectsWithErrors);
        Assert.Contains(h.log.lines, l => l.level == LogLevel.Error);
        var other = h.gm.addObs[1];
        Assert.Same(other.can_add, (other.obstacle_meshRenderer ?? other.obstacle_meshRenderers[0]).sharedMaterial);
    }

    [Fact]
    public void RefreshObj_on_any_instance_reaches_the_live_one_and_the_next_set_up_switches_them_back_on()
    {
        var h = new GameHarness();
        h.Frames(1);
        var n = h.engine.CreateNode("used gate");
        n.SetActive(false);
        var stray = h.engine.CreateNode("stray").AddComponent<GameManager>();
        Assert.False(stray.IsAlive); // a duplicate removes its own component
        h.gm.RefreshObj(n);
        Assert.Contains(n, h.gm.RespawnObjects);
        // Choosing the level that is already selected still runs the set-up, which switches the
        // recorded nodes on and empties the list.
        h.gm.SetCustomLevel(0);
        Assert.True(n.activeSelf);
        Assert.Empty(h.gm.RespawnObjects);
    }
}
