using System.Numerics;
using Tally.Game.Kits;

namespace Tally.Game.Tests;

/// <summary>What the debris pool holds must never change how anything flies: replays depend on it.</summary>
public class DebrisPoolTests
{
    /// <summary>
    /// Three finish blocks break, the third after the first's fragments have been cleared away, so it
    /// takes those back while the second's still fly: with the pool (stocked fragments, then cleared
    /// ones used again) every fragment's path is the same, bit for bit, as with new fragments only.
    /// </summary>
    [Fact]
    public void Pooled_fragments_fly_bit_for_bit_as_new_ones()
    {
        var pooled = Smash(pooled: true, out int reused);
        var fresh = Smash(pooled: false, out _);
        Assert.True(reused > 0, "the third block made new fragments");
        Assert.Equal(fresh.Count, pooled.Count);
        for (int i = 0; i < fresh.Count; i++)
            Assert.True(fresh[i] == pooled[i], $"pose {i}: {fresh[i]} new, {pooled[i]} pooled");
    }

    [Fact]
    public void A_reload_lets_go_of_the_last_scenes_fragments()
    {
        var h = new GameHarness();
        h.Frames(1);
        var pool = DebrisPool.Of(h.engine);
        int stocked = pool.idle;
        Assert.True(stocked > 0);
        h.gm.levels[0].FinishPath.endingColliders[0].DestroyObstacle();
        h.Seconds(7);
        h.engine.scenes.LoadScene(Scenes.GameScene.Index);
        h.Frames(2);
        Assert.Equal(stocked, pool.idle);
        Assert.Null(Enumerable.Range(0, stocked).Select(_ => pool.Take(h.engine)).FirstOrDefault(n => n is null || n.scene != h.engine.scenes.activeScene));
    }

    private static List<(Vector3, Quaternion)> Smash(bool pooled, out int reused)
    {
        var h = new GameHarness();
        h.Frames(1);
        var pool = DebrisPool.Of(h.engine);
        if (!pooled)
            pool.Clear();
        var blocks = h.gm.levels[0].FinishPath.endingColliders;
        void Break(int k)
        {
            blocks[k].DestroyObstacle();
            if (!pooled)
                foreach (var f in blocks[k].fracture!.fragments)
                    f.node.GetComponent<Expire>()!.pool = null;
        }
        var poses = new List<(Vector3, Quaternion)>();
        var seen = new HashSet<Rigidbody>();
        void Watch(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                h.Frames(1);
                // Latest block first: a fragment used again belongs to the block that took it back.
                seen.Clear();
                for (int k = blocks.Length - 1; k >= 0; k--)
                    foreach (var f in blocks[k].fracture!.fragments)
                        if (f.IsAlive && f.node.activeInHierarchy && seen.Add(f))
                            poses.Add((f.transform.position, f.transform.rotation));
            }
        }
        Break(0);
        Watch(1);
        Break(1);
        Watch(5.5f);
        var cleared = blocks[0].fracture!.fragments.Select(f => f.node).ToHashSet();
        Break(2);
        reused = blocks[2].fracture!.fragments.Count(f => cleared.Contains(f.node));
        Watch(2);
        return poses;
    }
}
