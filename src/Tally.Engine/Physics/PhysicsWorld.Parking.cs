using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tally;

// Jitter bodies kept for the next body or static collider instead of made anew: fracture debris
// comes and goes by the hundred, and each new Jitter body is a few hundred bytes, with lists that
// grow at its first contacts.
public sealed partial class PhysicsWorld
{
    /// <summary>Parked bodies kept at most; past that a body leaves the world as before.</summary>
    internal const int MaxParked = 512;

    // Only bodies are kept, never shapes: shape ids are the order Jitter solves contacts in, so a
    // collider's shape is still made new in the step it was before, and a body's own id orders nothing.
    // A parked body has no shapes, so no contacts, and is alone in its island, which is solved on its
    // own. It is kept awake: a new body is active from the moment it is made, and Jitter wakes a
    // sleeping one only at its next step.
    private readonly Stack<(JBody body, TimeSpan sleepsAfter)> _parked = new();
    private readonly List<(JBody body, TimeSpan sleepsAfter)> _waking = new();
    private readonly Stack<(JBody body, TimeSpan sleepsAfter)> _asleep = new();
    private bool _ready, _sleepAfterStep;
    private static readonly TimeSpan NeverSleeps = TimeSpan.FromDays(365);

    /// <summary>
    /// Makes Jitter bodies ahead, kept for the bodies and colliders to come: a scene that will break
    /// things reserves them as it wakes, so the breaking makes none.
    /// </summary>
    public void ReserveBodies(int count)
    {
        var w = EnsureWorld();
        count = Math.Min(count, MaxParked);
        bodies.EnsureCapacity(bodies.Count + count);
        // Bodies come back to be kept by more than were made: static colliders' too, as blocks break.
        _parked.EnsureCapacity(MaxParked);
        _waking.EnsureCapacity(MaxParked);
        _asleep.EnsureCapacity(MaxParked);
        // A body's collider waits for its first step in the dirty list; debris flies through the
        // finish path's blocks, which are triggers.
        _dirty.EnsureCapacity(_dirty.Count + count);
        _triggers.Reserve(count);
        _made.Clear();
        while (_parked.Count + _waking.Count < count)
        {
            var jb = w.CreateRigidBody();
            jb.Damping = (0f, 0f);
            Park(jb);
            _made.Add(jb);
        }
        ReserveTree();
        ReserveContacts(w);
        _made.Clear();
        // Awake for the next step, which takes in the contact room, then asleep until needed.
        _sleepAfterStep = !_ready;
    }

    /// <summary>
    /// Wakes the parked bodies for the breaking to come (the finish path's blocks): from the next
    /// step on they are taken instead of made, and bodies parked from then on stay awake.
    /// </summary>
    public void WakeReserve()
    {
        if (_ready)
            return;
        _ready = true;
        _sleepAfterStep = false;
        while (_asleep.TryPop(out var kept))
        {
            kept.body.SetActivationState(true);
            _waking.Add(kept);
        }
    }

    /// <summary>After the step that took in the contact room: the parked bodies go to sleep.</summary>
    private void SleepParked()
    {
        _sleepAfterStep = false;
        if (_ready)
            return;
        while (_parked.TryPop(out var kept))
            Sleep(kept);
    }

    private void Sleep((JBody body, TimeSpan sleepsAfter) kept)
    {
        kept.body.SetActivationState(false);
        _asleep.Push(kept);
    }

    /// <summary>
    /// Gives each body just made a shape for a moment, far below the track and apart from each other,
    /// and takes it off again: the broad phase's tree then has room for as many proxies more, instead of
    /// doubling its node array (tens of kilobytes) when the debris brings it past its size.
    /// </summary>
    private void ReserveTree()
    {
        for (int i = 0; i < _made.Count; i++)
        {
            var jb = _made[i];
            jb.Position = new JVector(i * 4f, -1e4f, 0f);
            jb.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
        }
        for (int i = 0; i < _made.Count; i++)
        {
            var jb = _made[i];
            jb.RemoveShape(jb.Shapes[0], MassInertiaUpdateMode.Preserve);
            jb.Position = JVector.Zero;
        }
    }

    /// <summary>Contacts a kept body makes room for ahead, about as many as a fragment on a pile of debris has.</summary>
    internal const int ReservedContacts = 8;

    private readonly List<JBody> _made = new();

    /// <summary>
    /// Contacts between the bodies just made, two by two, on ids of their own: at the next step Jitter
    /// takes them in (each body's contact set and connections grow, as its first contacts in play would
    /// grow them), finds them touching nothing and drops them again, keeping their arbiters for the
    /// contacts to come. The two of a pair make an island of their own, which none of this leaves.
    /// </summary>
    private void ReserveContacts(World w)
    {
        int pairs = _made.Count / 2;
        if (pairs == 0)
            return;
        var (first, _) = World.RequestId(2 * pairs * ReservedContacts);
        ulong id = first;
        for (int p = 0; p < pairs; p++)
            for (int k = 0; k < ReservedContacts; k++, id += 2)
                w.GetOrCreateArbiter(id, id + 1, _made[2 * p], _made[2 * p + 1], out _);
    }

    internal int parkedBodies => _parked.Count + _waking.Count + _asleep.Count;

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

    /// <summary>Wakes what touches a Jitter body and takes it out of play: now, or at the end of the batch under way.</summary>
    private void ParkJitterBody(JBody jb)
    {
        if (_batchDepth > 0)
        {
            _leaving.Add(jb);
            return;
        }
        Park(jb);
    }

    private void Park(JBody jb)
    {
        WakeContacts(jb);
        if (parkedBodies >= MaxParked || jb.Constraints.Count > 0)
        {
            _world!.Remove(jb);
            return;
        }
        // A static collider's body still has its shape, which the world would have taken with it.
        for (int i = jb.Shapes.Count - 1; i >= 0; i--)
            jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
        jb.Tag = null;
        jb.EnableCcd = false;
        jb.MotionType = MotionType.Dynamic;
        jb.AffectedByGravity = false;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        var kept = (jb, jb.DeactivationTime);
        jb.DeactivationTime = NeverSleeps;
        if (jb.IsActive)
            _parked.Push(kept);
        else
        {
            // Asleep: awake from the next step on, and only then ready to be taken.
            jb.SetActivationState(true);
            _waking.Add(kept);
        }
    }

    /// <summary>After a step: the parked bodies that have woken can be taken.</summary>
    private void WakeParked()
    {
        for (int i = _waking.Count - 1; i >= 0; i--)
        {
            if (!_waking[i].body.IsActive)
                continue;
            _parked.Push(_waking[i]);
            _waking.RemoveAt(i);
        }
    }

    private void ForgetParked()
    {
        _parked.Clear();
        _waking.Clear();
        _asleep.Clear();
        _ready = _sleepAfterStep = false;
    }
}
