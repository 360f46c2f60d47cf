using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tally;

// Jitter bodies kept for the next rigidbody instead of made anew: fracture debris comes and goes by
// the hundred, and each new Jitter body is a few hundred bytes, with lists that grow at its first contacts.
public sealed partial class PhysicsWorld
{
    /// <summary>Parked bodies kept at most; past that a body leaves the world as before.</summary>
    internal const int MaxParked = 512;

    // Only the body is kept, never a shape: shape ids are the order Jitter solves contacts in, so a
    // collider's shape is still made new in the step it was before. A parked body has no shapes, so no
    // contacts, and is alone in its island, which is solved on its own; it is kept awake, so that when
    // taken it is in the world as a new body is, active from its first step.
    private readonly Stack<(JBody body, TimeSpan sleepsAfter)> _parked = new();
    private static readonly TimeSpan NeverSleeps = TimeSpan.FromDays(365);

    private JBody TakeJitterBody(World w)
    {
        if (!_parked.TryPop(out var kept))
            return w.CreateRigidBody();
        var jb = kept.body;
        jb.DeactivationTime = kept.sleepsAfter;
        jb.SetMassInertia();
        jb.Position = JVector.Zero;
        jb.Orientation = JQuaternion.Identity;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.Data.DeltaVelocity = JVector.Zero;
        jb.Data.DeltaAngularVelocity = JVector.Zero;
        jb.SetActivationState(true);
        return jb;
    }

    /// <summary>Takes a rigidbody's Jitter body, its shapes already gone, out of play: now, or at the end of the batch under way.</summary>
    private void ParkJitterBody(JBody jb)
    {
        if (_batchDepth > 0)
        {
            _leaving.Add((jb, true));
            return;
        }
        Park(jb);
    }

    private void Park(JBody jb)
    {
        WakeContacts(jb);
        if (_parked.Count >= MaxParked || jb.Shapes.Count > 0 || jb.Constraints.Count > 0)
        {
            _world!.Remove(jb);
            return;
        }
        jb.Tag = null;
        jb.EnableCcd = false;
        jb.MotionType = MotionType.Dynamic;
        jb.AffectedByGravity = false;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        _parked.Push((jb, jb.DeactivationTime));
        jb.DeactivationTime = NeverSleeps;
    }
}
