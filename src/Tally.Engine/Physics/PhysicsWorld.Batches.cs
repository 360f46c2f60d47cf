using JBody = Jitter2.Dynamics.RigidBody;

namespace Tally;

// Destroying many colliders at once: their Jitter bodies leave together.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// While a subtree or a scene is destroyed, the Jitter bodies it frees leave the world together at
    /// <see cref="EndBatch"/>. Bookkeeping and waking neighbours still happen as each collider goes.
    /// </summary>
    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0)
            return;
        if (_bodiesStale)
        {
            _bodiesStale = false;
            bodies.RemoveAll(static rb => rb.jbody is null);
        }
        if (_rebind.Count > 0)
        {
            // A refresh may remove a body, which would add to the list being read.
            _batchDepth++;
            for (int i = 0; i < _rebind.Count; i++)
                if (_rebind[i] is { inWorld: true, isDestroyed: false, owner.activeInHierarchy: true } c)
                    Refresh(c);
            _rebind.Clear();
            _batchDepth--;
        }
        if (_leaving.Count == 0)
            return;
        var w = _world!;
        // Everything in the world is going (a reload): a new world on next use is far cheaper
        // than taking thousands of bodies out one by one. Only the world's own null body stays behind.
        if (_leaving.Count + parkedBodies == w.RigidBodies.Count - 1)
        {
            w.Dispose();
            _world = null;
            ForgetParked();
        }
        else
        {
            foreach (var jb in _leaving)
                Park(jb);
        }
        _leaving.Clear();
    }
}
