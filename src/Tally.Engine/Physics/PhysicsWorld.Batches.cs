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
        if (_leaving.Count == 0)
            return;
        var w = _world!;
        // Everything in the world is going (a reload): a new world on next use is far cheaper
        // than taking thousands of bodies out one by one. Only the world's own null body stays behind.
        if (_leaving.Count + _parked.Count == w.RigidBodies.Count - 1)
        {
            w.Dispose();
            _world = null;
            _parked.Clear();
        }
        else
        {
            foreach (var (jb, park) in _leaving)
            {
                if (park)
                {
                    Park(jb);
                    continue;
                }
                WakeContacts(jb);
                w.Remove(jb);
            }
        }
        _leaving.Clear();
    }

    /// <summary>Wakes what touches a body and takes it out of the world, now or at the end of the batch under way.</summary>
    private void RemoveJitterBody(JBody jb)
    {
        if (_batchDepth > 0)
        {
            _leaving.Add((jb, false));
            return;
        }
        WakeContacts(jb);
        _world!.Remove(jb);
    }
}
