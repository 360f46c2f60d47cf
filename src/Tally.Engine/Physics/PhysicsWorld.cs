namespace Tally;

/// <summary>The physics of one engine, stepped once per fixed step.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>One fixed step: the world steps, then this step's trigger contacts are delivered.</summary>
    internal void Step(float dt)
    {
        _ = _engine;
        _ = dt;
    }
}
