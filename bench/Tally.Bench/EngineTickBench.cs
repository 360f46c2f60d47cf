/*
 * Measures what one headless engine tick costs with 1000 nodes whose components override all three
 * update hooks. Setup builds the scene once, and each Tick advances that same engine, so the
 * angles carry on from one invocation to the next.
 */
using BenchmarkDotNet.Attributes;
using Tally;

namespace Tally.Bench;

/// <summary>One frame of the engine with 1000 nodes whose components do trivial work.</summary>
[MemoryDiagnoser]
public class EngineTickBench
{
    private Engine _engine = null!;

    public sealed class Spinner : Component
    {
        private float _angle;
        protected internal override void Update()
        {
            _angle += Time.deltaTime;
            transform.localPosition = new System.Numerics.Vector3(_angle, 0, 0);
        }

        protected internal override void FixedUpdate() => _angle *= 0.999f;
        protected internal override void LateUpdate() => _angle += 0f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        var root = _engine.CreateNode("root");
        // Multiples of ten get a null parent, so 900 nodes hang under root and 100 do not.
        for (int i = 0; i < 1000; i++)
            _engine.CreateNode($"n{i}", i % 10 == 0 ? null : root).AddComponent<Spinner>();
        _engine.RunFrames(120); // settle: starts done, lists sized
    }

    [Benchmark]
    public void Tick() => _engine.Tick(Engine.HeadlessFrame);
}
