using System.Diagnostics;
using Tally.Game;
using Tally.Game.Cosmetics;
using Tally.Game.Scenes;
using Tally.Game.Ui;
using static Tally.Bench.Pairs;

namespace Tally.Bench;

/// <summary>
/// Times a headless build of the game scene from the shipped levels: the first of the process (the
/// one a headless run pays) and the ones after it, then the clips and icons a window makes while it
/// builds, which a headless build leaves unmade. Run it in a fresh process each time.
/// <c>scene-build [--builds 5]</c>.
/// </summary>
public static class SceneBuildRun
{
    public static int Run(string[] args)
    {
        int builds = 5;
        if (args.Length != 0 && (args.Length != 2 || args[0] != "--builds" || !int.TryParse(args[1], out builds) || builds < 2))
        {
            Console.Error.WriteLine("usage: scene-build [--builds 5]");
            return 2;
        }
        var times = new List<double>();
        for (int i = 0; i < builds; i++)
            times.Add(Build());
        long t = Stopwatch.GetTimestamp();
        GameSounds.shared.Make();
        double sounds = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        t = Stopwatch.GetTimestamp();
        SettingsIcons.shared.Make();
        double icons = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        Console.WriteLine(Invariant($"scene-build: first {times[0]:F1} ms, later median {Median(times.Skip(1)):F1} ms; left unmade headless: clips {sounds:F1} ms, icons {icons:F1} ms"));
        return 0;
    }

    private static double Build()
    {
        var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        long t = Stopwatch.GetTimestamp();
        GameSetup.Register(engine, new RunOptions { level = 1, autoEnter = true });
        engine.scenes.LoadScene(GameScene.Index);
        engine.Tick(Engine.HeadlessFrame);
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        engine.UnloadAll();
        return ms;
    }
}
