using System.Diagnostics;
using System.Globalization;
using Tally.Game;
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Harness;

/// <summary>
/// Reloads the game scene N times the way a run ends (RestartGame and its loading screen) and
/// measures the managed heap after a full collection: a reload must leave nothing behind.
/// </summary>
public static class ReloadHarness
{
    public static int Run(int reloads)
    {
        var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        GameSetup.Register(engine, new RunOptions { autoEnter = true });
        engine.scenes.LoadScene(GameScene.Index);
        engine.RunFrames(120);
        var clock = Stopwatch.StartNew();
        var heap = new List<long>();
        for (int i = 0; i <= reloads; i++)
        {
            if (i % 20 == 0 || i == 1 || i == reloads)
                heap.Add(Heap());
            if (i == reloads)
                break;
            var before = GameManager.Instance ?? throw new InvalidOperationException("no game manager");
            before.RestartGame();
            int frames = 0;
            while ((GameManager.Instance is null || GameManager.Instance == before) && frames++ < 60 * 30)
                engine.RunFrames(1);
            if (frames >= 60 * 30)
            {
                Console.WriteLine($"reload {i} never finished");
                return 1;
            }
            engine.RunFrames(30);
        }
        long first = heap[1], end = heap[^1];
        double perReload = (end - first) / (double)(reloads - 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reloads: {reloads} in {clock.Elapsed.TotalSeconds:F0} s; heap after the first {first / 1024.0:F0} KB, after the last {end / 1024.0:F0} KB ({perReload / 1024.0:+0.0;-0.0} KB a reload); samples: {string.Join(", ", heap.Select(h => (h / 1024).ToString(CultureInfo.InvariantCulture)))} KB"));
        // A few KB a reload would be a leak of something per scene; noise is well under that.
        return perReload < 4 * 1024 ? 0 : 1;
    }

    private static long Heap()
    {
        for (int k = 0; k < 3; k++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
