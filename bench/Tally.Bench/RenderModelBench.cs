/*
 * Times two per-frame costs of the drawing model without a window: advancing 1000 live particles
 * and reading 2000 world matrices. Setup builds one engine for both benchmarks. Neither benchmark
 * ticks that engine or moves a node, so the renderers stay where Setup put them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tally;

namespace Tally.Bench;

/// <summary>
/// The drawing model's share of a frame, headless: 1000 live particles simulated (none may allocate)
/// and the world matrices of 2000 renderers read back from their cache.
/// </summary>
[MemoryDiagnoser]
public class RenderModelBench
{
    private ParticleSystem _particles = null!;
    private MeshRenderer[] _renderers = null!;

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine(new EngineOptions { seed = 1 });
        var fx = engine.CreateNode("fx");
        _particles = fx.AddComponent<ParticleSystem>();
        _particles.playOnAwake = false;
        // At 1/60 s a call, this lifetime outlasts some 60 million calls, so no particle expires
        // and the count stays steady.
        _particles.startLifetime = 1e6f;
        _particles.gravityModifier = 1f;
        _particles.drag = 0.1f;
        _particles.simulationSpace = ParticleSpace.Local;
        _particles.Emit(1000);

        var mesh = Mesh.Box(1f);
        var material = new Material();
        var root = engine.CreateNode("track");
        _renderers = new MeshRenderer[2000];
        for (int i = 0; i < _renderers.Length; i++)
        {
            var n = engine.CreateNode($"box{i}", root);
            n.transform.localPosition = new Vector3(0, 0, i);
            _renderers[i] = n.AddComponent<MeshRenderer>();
            _renderers[i].mesh = mesh;
            _renderers[i].sharedMaterial = material;
        }
    }

    [Benchmark]
    public int SimulateParticles()
    {
        _particles.Simulate(1f / 60f);
        return _particles.particleCount;
    }

    [Benchmark]
    public float CachedWorldMatrices()
    {
        float sum = 0;
        // M43 is the Z translation in System.Numerics matrices. Returning the sum keeps the reads
        // from being optimised away.
        foreach (var r in _renderers)
            sum += r.localToWorldMatrix.M43;
        return sum;
    }
}
