using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tally;

// Waking and dropping the contacts of a body whose surroundings changed.
public sealed partial class PhysicsWorld
{
    /// <summary>Wakes every body touching <paramref name="jb"/> so nothing sleeps on a floor that changed.</summary>
    private void WakeContacts(JBody jb)
    {
        CollectContacts(jb);
        WakeCollected(jb);
        _arbiters.Clear();
    }

    /// <summary>
    /// The pair filter only stops new contacts, so after a change that it would decide differently the
    /// old contacts go; those still wanted come back next step.
    /// </summary>
    private void DropContacts(JBody jb)
    {
        CollectContacts(jb);
        WakeCollected(jb);
        foreach (var a in _arbiters)
            _world!.Remove(a);
        _arbiters.Clear();
    }

    private void CollectContacts(JBody jb)
    {
        _arbiters.Clear();
        foreach (var a in jb.Contacts)
            _arbiters.Add(a);
        // The set's order depends on object hashes; what we do with it must not, or runs would differ.
        if (_arbiters.Count > 1)
            _arbiters.Sort(ArbiterOrder.Instance);
    }

    private void WakeCollected(JBody jb)
    {
        foreach (var a in _arbiters)
        {
            var other = a.Body1 == jb ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Static)
                other.SetActivationState(true);
        }
        if (jb.MotionType != MotionType.Static)
            jb.SetActivationState(true);
    }
}
