using System.Numerics;

namespace Tally.Tests;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsFixtures
{
    public const int StepsPerSecond = 50;

    public static Engine NewEngine() => new(new EngineOptions { rethrowExceptions = true });

    /// <summary>Runs whole fixed steps (the engine's frames are 1/60 s, its fixed steps 1/50 s).</summary>
    public static void Steps(this Engine e, int steps)
    {
        long target = e.time.fixedStepCount + steps;
        while (e.time.fixedStepCount < target)
            e.Tick(Engine.HeadlessFrame);
    }

    public static BoxCollider StaticBox(this Engine e, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var n = e.CreateNode(name);
        n.transform.position = position;
        var box = n.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static Rigidbody BoxBody(this Engine e, string name, Vector3 position, float size = 1f, bool gravity = true, bool kinematic = false, bool trigger = false)
    {
        var n = e.CreateNode(name);
        n.transform.position = position;
        var box = n.AddComponent<BoxCollider>();
        box.size = new Vector3(size);
        box.isTrigger = trigger;
        var rb = n.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>An upright capsule body like the avatar's: frozen rotation, no drag.</summary>
    public static Rigidbody Avatar(this Engine e, Vector3 position, float radius = 0.5f, float height = 2f)
    {
        var n = e.CreateNode("avatar");
        n.transform.position = position;
        var cap = n.AddComponent<CapsuleCollider>();
        cap.radius = radius;
        cap.height = height;
        var rb = n.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        return rb;
    }
}

/// <summary>Assigns the horizontal velocity every fixed step and keeps the vertical one, as the game drives its avatar.</summary>
internal sealed class VelocityDriver : Component
{
    public Vector3 velocity;

    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(velocity.X, rb.velocity.Y, velocity.Z);
    }
}

/// <summary>Moves its node by a fixed amount every fixed step, as a tween or game code would.</summary>
internal sealed class NodeMover : Component
{
    public Vector3 perStep;

    protected internal override void FixedUpdate() => transform.position += perStep;
}

/// <summary>Writes each trigger callback as "label event other@step" into a shared journal.</summary>
internal sealed class TriggerJournal : Component
{
    public List<string> journal = new();
    public string label = "";

    private void Note(string what, Collider other) => journal.Add($"{label} {what} {other.name}@{Time.fixedStepCount}");

    protected internal override void OnTriggerEnter(Collider other) => Note("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("exit", other);
}
