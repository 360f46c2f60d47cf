/*
 * Times the tween phase alone by calling Advance directly with a 1/60 s step. Plain tweens and
 * TweenAnimation components live in separate engines, so neither benchmark pays for the other's
 * work. Setup starts endless loops in both.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tally;

namespace Tally.Bench;

/// <summary>The tween phase of one frame in steady state: it should allocate nothing.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private Engine _tweenEngine = null!;
    private Engine _animationEngine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _tweenEngine = new Engine();
        // Durations cycle through seven values from 0.5 to 1.1 s (i = 9 gives 0.7), so the loops
        // do not all turn round on the same frame.
        for (int i = 0; i < 1000; i++)
        {
            var t = _tweenEngine.CreateNode($"n{i}").transform;
            // Endless yoyo loops keep all of them running however long the benchmark takes.
            t.TweenLocalMove(new Vector3(i, 1, 2), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }

        _animationEngine = new Engine();
        for (int i = 0; i < 200; i++)
        {
            var anim = _animationEngine.CreateNode($"a{i}").AddComponent<TweenAnimation>();
            anim.Add(TweenClip.LocalMoveY(2, 0.5f).SetLoops(-1, LoopType.Yoyo));
            anim.Add(TweenClip.LocalRotate(new Vector3(0, 360, 0), 1, RotateMode.FastBeyond360).SetLoops(-1).SetEase(Ease.Linear));
            anim.autoPlay = true;
        }

        // These frames get the tweens under way, which keeps their start-up work out of the
        // measurement.
        _tweenEngine.RunFrames(10);
        _animationEngine.RunFrames(10);
    }

    [Benchmark(Description = "1000 position tweens")]
    public void AdvanceTweens() => _tweenEngine.tweens.Advance(1 / 60f, 1 / 60f);

    [Benchmark(Description = "200 animations of 2 clips")]
    public void AdvanceAnimations() => _animationEngine.tweens.Advance(1 / 60f, 1 / 60f);
}
