using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tally;

namespace Tally.Bench;

/// <summary>
/// One fixed step of a settled level: the avatar (a dynamic, rotation-frozen capsule whose velocity is
/// assigned every step) runs along a track of 5000 static boxes through 3000 trigger gates.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBench
{
    private const int Lanes = 5;
    private const int Boxes = 5000;
    private const int Gates = 3000;
    private const float TileLength = 20f;
    private const float GateSpacing = 6.5f;
    private const float Speed = 8f;

    // The avatar goes back to the start long before the track ends, so any run length measures the same work.
    private const int StepsPerLap = 10_000;

    private Engine _engine = null!;
    private Rigidbody _avatar = null!;
    private int _steps;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        for (int i = 0; i < Boxes; i++)
        {
            var tile = _engine.CreateNode($"tile{i}");
            tile.transform.position = new Vector3((i % Lanes) * 2f - 4f, -0.5f, (i / Lanes) * TileLength);
            tile.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, TileLength);
        }
        for (int i = 0; i < Gates; i++)
        {
            var gate = _engine.CreateNode($"gate{i}");
            gate.transform.position = new Vector3(0f, 1.5f, 3f + i * GateSpacing);
            var box = gate.AddComponent<BoxCollider>();
            box.size = new Vector3(10f, 3f, 0.2f);
            box.isTrigger = true;
        }
        var avatar = _engine.CreateNode("avatar");
        avatar.transform.position = new Vector3(0f, 1f, 0f);
        avatar.AddComponent<CapsuleCollider>();
        _avatar = avatar.AddComponent<Rigidbody>();
        _avatar.freezeRotation = true;
        avatar.AddComponent<GateCounter>();

        for (int i = 0; i < 200; i++)
            Step();
        _steps = 0;
    }

    [Benchmark(Description = "fixed step, avatar over 5000 boxes and 3000 triggers")]
    public void Step()
    {
        if (++_steps == StepsPerLap)
        {
            _steps = 0;
            _avatar.position = new Vector3(0f, 1f, 0f);
        }
        _avatar.velocity = new Vector3(0f, _avatar.velocity.Y, Speed);
        _engine.physics.Step(0.02f);
    }

    [Benchmark(Description = "ray cast down from the avatar")]
    public bool Raycast() => _engine.physics.Raycast(_avatar.position, -Vector3.UnitY, 5f, _avatar);

    private sealed class GateCounter : Component
    {
        public int gates;

        protected internal override void OnTriggerEnter(Collider other) => gates++;
    }
}
