using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using static Tally.JitterMath;

namespace Tally;

/// <summary>
/// Trigger contacts, found after each step: every collider of a body looks for what it overlaps, the
/// sorted pairs are compared with the previous step's, and enter, stay and exit go out in that order.
/// A body that travels further than its own thickness in a step is swept, so it cannot skip a thin trigger.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld physics, Engine engine)
{
    private List<TriggerPair> _previous = new();
    private List<TriggerPair> _current = new();
    private readonly List<TriggerPair> _enter = new();
    private readonly List<TriggerPair> _stay = new();
    private readonly List<TriggerPair> _exit = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<JBoundingBox> _boxes = new();
    private readonly List<Query> _group = new();
    private readonly List<Component> _receivers = new();

    private enum Kind
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Room for <paramref name="pairs"/> more trigger contacts at once, made ahead of the burst that brings them.</summary>
    public void Reserve(int pairs)
    {
        foreach (var list in (List<TriggerPair>[])[_previous, _current, _enter, _stay, _exit])
            list.EnsureCapacity(list.Count + pairs);
        _candidates.EnsureCapacity(_candidates.Count + pairs);
        _boxes.EnsureCapacity(_boxes.Count + pairs);
        _group.EnsureCapacity(_group.Count + pairs);
    }

    public void Update(World world)
    {
        _current.Clear();
        if (physics.triggerCount > 0)
            Collect(world);
        else
            MoveSweepOrigins();
        if (_current.Count == 0 && _previous.Count == 0)
            return;
        _current.Sort();
        RemoveDuplicates(_current);
        Diff();
        (_previous, _current) = (_current, _previous);
        Deliver(_enter, Kind.Enter);
        Deliver(_stay, Kind.Stay);
        Deliver(_exit, Kind.Exit);
        _enter.Clear();
        _stay.Clear();
        _exit.Clear();
    }

    /// <summary>A collider leaving the world ends its contacts without an exit call.</summary>
    public void Forget(Collider c)
    {
        int w = 0;
        for (int r = 0; r < _previous.Count; r++)
            if (_previous[r].a != c && _previous[r].b != c)
                _previous[w++] = _previous[r];
        _previous.RemoveRange(w, _previous.Count - w);
    }

    private void MoveSweepOrigins()
    {
        var bodies = physics.bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.sweepPosition = rb.bodyPosition;
            rb.sweepRotation = rb.bodyRotation;
        }
    }

    /// <summary>Bodies closer together than this share one look into the tree (the avatar and what rides with it).</summary>
    private const float GroupReach = 16f;

    private void Collect(World world)
    {
        var bodies = physics.bodies;
        _group.Clear();
        JBoundingBox groupBox = default;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            var pos = jb.Position;
            var ori = jb.Orientation;
            var from = J(rb.sweepPosition);
            var fromOri = J(rb.sweepRotation);
            rb.sweepPosition = N(pos);
            rb.sweepRotation = N(ori);
            if (!rb.detectCollisions)
                continue;
            var travel = pos - from;
            float travel2 = travel.LengthSquared();
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var shape = c.shape!;
                float half = c.geometry.thickness * 0.5f;
                bool swept = travel2 > half * half;
                shape.CalculateBoundingBox(in ori, in pos, out var box);
                if (swept)
                {
                    shape.CalculateBoundingBox(in fromOri, in from, out var start);
                    box = JBoundingBox.CreateMerged(box, start);
                }
                else
                {
                    // A collider still in one place this step joins the group if the group stays small.
                    var merged = _group.Count == 0 ? box : JBoundingBox.CreateMerged(groupBox, box);
                    if (_group.Count == 0 || Within(merged, GroupReach))
                    {
                        groupBox = merged;
                        _group.Add(new Query(c, box));
                        continue;
                    }
                }
                QueryAlone(world, c, in box, swept, in ori, in pos, in fromOri, in from, in travel);
            }
        }
        if (_group.Count == 1)
        {
            var q = _group[0];
            var jb = q.collider.jbody!;
            var pos = jb.Position;
            var ori = jb.Orientation;
            var zero = JVector.Zero;
            QueryAlone(world, q.collider, q.box, false, in ori, in pos, in ori, in pos, in zero);
        }
        else if (_group.Count > 1)
        {
            QueryGroup(world, in groupBox);
        }
        _group.Clear();
        _candidates.Clear();
    }

    private static bool Within(in JBoundingBox box, float reach)
    {
        var size = box.Max - box.Min;
        return size.X <= reach && size.Y <= reach && size.Z <= reach;
    }

    private void QueryAlone(World world, Collider c, in JBoundingBox box, bool swept, in JQuaternion ori, in JVector pos,
        in JQuaternion fromOri, in JVector from, in JVector travel)
    {
        var jb = c.jbody!;
        _candidates.Clear();
        var sink = new Candidates(_candidates, c, jb);
        world.DynamicTree.Query(ref sink, in box);
        for (int n = 0; n < _candidates.Count; n++)
        {
            var d = _candidates[n];
            if (d.body is { detectCollisions: false } || !physics.PairAllowed(c, d))
                continue;
            if (Touches(c.shape!, in ori, in pos, d, swept, in fromOri, in from, in travel))
                _current.Add(new TriggerPair(c, d));
        }
    }

    /// <summary>
    /// One query for the whole group, then each member takes what its own box reaches. The tree's boxes
    /// may lag a step or carry margins, so each candidate's box is worked out from where it now is.
    /// </summary>
    private void QueryGroup(World world, in JBoundingBox groupBox)
    {
        _candidates.Clear();
        var sink = new Candidates(_candidates, null, null);
        world.DynamicTree.Query(ref sink, in groupBox);
        for (int n = 0; n < _candidates.Count; n++)
        {
            var db = _candidates[n].jbody!;
            var dpos = db.Position;
            var dori = db.Orientation;
            _candidates[n].shape!.CalculateBoundingBox(in dori, in dpos, out var now);
            _boxes.Add(now);
        }
        var zero = JVector.Zero;
        for (int g = 0; g < _group.Count; g++)
        {
            var q = _group[g];
            var c = q.collider;
            var jb = c.jbody!;
            var pos = jb.Position;
            var ori = jb.Orientation;
            for (int n = 0; n < _candidates.Count; n++)
            {
                var d = _candidates[n];
                if (d == c || d.jbody == jb || (!c.isTrigger && !d.isTrigger) || Disjoint(q.box, _boxes[n]))
                    continue;
                if (d.body is { detectCollisions: false } || !physics.PairAllowed(c, d))
                    continue;
                if (Touches(c.shape!, in ori, in pos, d, false, in ori, in pos, in zero))
                    _current.Add(new TriggerPair(c, d));
            }
        }
        _boxes.Clear();
    }

    private static bool Disjoint(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z;

    private readonly record struct Query(Collider collider, JBoundingBox box);

    /// <summary>
    /// Takes from the tree only what could make a trigger pair with the querying collider: another body's
    /// collider, and a trigger unless the querying collider is one itself. Two solids never report,
    /// and most of what a query finds is the solid track.
    /// </summary>
    private readonly struct Candidates(List<Collider> found, Collider? self, Jitter2.Dynamics.RigidBody? body) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not IColliderShape { collider: var d })
                return;
            // A group's query (no querying collider) keeps everything for its members to sort out.
            if (self is not null && (d == self || d.jbody == body || (!self.isTrigger && !d.isTrigger)))
                return;
            found.Add(d);
        }
    }

    private static bool Touches(RigidBodyShape shape, in JQuaternion ori, in JVector pos, Collider other, bool swept,
        in JQuaternion fromOri, in JVector from, in JVector travel)
    {
        var os = other.shape!;
        var ob = other.jbody!;
        var opos = ob.Position;
        var oori = ob.Orientation;
        if (NarrowPhase.Overlap(in shape, in os, in ori, in oori, in pos, in opos))
            return true;
        if (!swept)
            return false;
        // Touching already where the step began and apart at its end means it left: that is no contact.
        var still = JVector.Zero;
        return NarrowPhase.Sweep(in shape, in os, in fromOri, in oori, in from, in opos, in travel, in still,
            out _, out _, out _, out float toi) && toi > 0f && toi <= 1f;
    }

    private static void RemoveDuplicates(List<TriggerPair> pairs)
    {
        // Two bodies find each other's pair twice.
        int w = 0;
        for (int r = 0; r < pairs.Count; r++)
            if (w == 0 || pairs[r].key != pairs[w - 1].key)
                pairs[w++] = pairs[r];
        pairs.RemoveRange(w, pairs.Count - w);
    }

    private void Diff()
    {
        int i = 0, j = 0;
        while (i < _previous.Count || j < _current.Count)
        {
            if (j == _current.Count || (i < _previous.Count && _previous[i].key < _current[j].key))
                _exit.Add(_previous[i++]);
            else if (i == _previous.Count || _current[j].key < _previous[i].key)
                _enter.Add(_current[j++]);
            else
            {
                _stay.Add(_current[j]);
                i++;
                j++;
            }
        }
    }

    private void Deliver(List<TriggerPair> events, Kind kind)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A hook may have switched either side off meanwhile.
            if (e.a.inWorld && e.b.inWorld)
                Send(e.a, e.b, kind);
            if (e.a.inWorld && e.b.inWorld)
                Send(e.b, e.a, kind);
        }
    }

    /// <summary>To every live, enabled component on the collider's body's node (or its own node when static).</summary>
    private void Send(Collider receiver, Collider other, Kind kind)
    {
        var node = receiver.body?.node ?? receiver.owner!;
        _receivers.Clear();
        var comps = node.components;
        for (int i = 0; i < comps.Count; i++)
            _receivers.Add(comps[i]);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!c.isActiveAndEnabled)
                continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter:
                        c.OnTriggerEnter(other);
                        break;
                    case Kind.Stay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex) when (!engine.options.rethrowExceptions)
            {
                engine.ReportException(ex);
            }
        }
        _receivers.Clear();
    }
}

/// <summary>Two colliders in trigger contact, the lower creation id first, ordered by that pair of ids.</summary>
internal readonly struct TriggerPair : IComparable<TriggerPair>
{
    public TriggerPair(Collider x, Collider y)
    {
        (a, b) = x.id < y.id ? (x, y) : (y, x);
        key = ((ulong)(uint)a.id << 32) | (uint)b.id;
    }

    public readonly Collider a;
    public readonly Collider b;
    public readonly ulong key;

    public int CompareTo(TriggerPair other) => key.CompareTo(other.key);
}
