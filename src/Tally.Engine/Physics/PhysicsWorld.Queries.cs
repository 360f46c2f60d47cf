/*
 * Answers ray casts and sphere or box overlap tests from Jitter's dynamic tree. Queries apply
 * queued collider changes first, so they see the current scene and not that of the last step. A
 * ray cast passes its ignored body and layer mask to RayAccepts through fields, while an overlap
 * test gathers candidates by bounding box and then checks each one exactly. The ray fields, probe
 * shapes and candidate list are shared by all calls on this world, so one query must end before
 * another begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using static Tally.JitterMath;

namespace Tally;

// Ray casts and overlap tests against the world.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="maxDistance"/>. Triggers, the
    /// <paramref name="ignore"/> body (the caster) and colliders the ray starts inside are passed through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, Rigidbody? ignore = null, int layerMask = AllLayers)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // distances; infinity is allowed.
        if (!IsFinite(origin) || !IsFinite(direction) || !(maxDistance > 0f))
            return false;
        float len = direction.Length();
        if (len < 1e-12f)
            return false;
        var dir = direction / len;
        // Must come before the null check, because binding a queued collider can be what creates
        // the world.
        ProcessDirty();
        if (_world is null)
            return false;
        _rayIgnore = ignore;
        _rayMask = layerMask;
        bool found = _world.DynamicTree.RayCast(J(origin), J(dir), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);
        // Cleared straight after the cast so the field does not hold on to the body.
        _rayIgnore = null;
        if (!found || proxy is not IColliderShape s)
            return false;
        // The direction was scaled to length 1, so lambda is a distance in world units. From the
        // origin along (0, 0, 5), a surface at z = 10 gives lambda 10 and the point (0, 0, 10).
        hit = new RaycastHit(origin + dir * lambda, N(normal), lambda, s.collider);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, Rigidbody? ignore = null, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, ignore, layerMask);

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        // A shape its collider no longer owns is waiting to leave with its batch.
        if (proxy is not IColliderShape s || !ReferenceEquals(s.collider.shape, proxy))
            return false;
        var c = s.collider;
        // Each bit of the mask stands for one layer: a mask of 8 accepts layer 3 alone.
        if (c.isTrigger || (_rayMask & (1 << Layer(c))) == 0)
            return false;
        var rb = c.body;
        // A static collider has no body, so neither the ignored body nor detectCollisions can rule
        // it out.
        return rb is null || (rb != _rayIgnore && rb.detectCollisions);
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching the sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        // Emptied before the checks, so that bad input gives an empty list and not the results of
        // an earlier call.
        results.Clear();
        ProcessDirty();
        if (_world is null || !IsFinite(center) || !(radius > 0f) || !float.IsFinite(radius))
            return 0;
        // One sphere is made at the first call and given a new radius each time, which spares an
        // allocation per query.
        var sphere = _querySphere ??= new SphereShape(1f);
        sphere.Radius = radius;
        return Overlap(sphere, center, Quaternion.Identity, results, layerMask, includeTriggers);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        // The includeTriggers argument is left at its default, so the array holds triggers too.
        OverlapSphere(center, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching the box; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        results.Clear();
        ProcessDirty();
        if (_world is null || !IsFinite(center) || !IsFinite(halfExtents) || !IsFinite(orientation))
            return 0;
        var box = _queryBox ??= new BoxShape(1f);
        // Half extents are doubled into full sides, negative ones count as positive, and each side
        // is at least MinSize. For example, (1, -2, 0) becomes (2, 4, MinSize).
        box.Size = J(Vector3.Max(Vector3.Abs(halfExtents) * 2f, new Vector3(ShapeGeometry.MinSize)));
        return Overlap(box, center, Quaternion.Normalize(orientation), results, layerMask, includeTriggers);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        OverlapBox(center, halfExtents, orientation, list, layerMask);
        return list.ToArray();
    }

    private int Overlap(RigidBodyShape probe, Vector3 center, Quaternion rotation, List<Collider> results, int layerMask, bool includeTriggers)
    {
        var pos = J(center);
        var ori = J(rotation);
        // The box around the turned probe only narrows the search; a candidate inside it may still
        // miss the probe itself.
        probe.CalculateBoundingBox(in ori, in pos, out var box);
        _candidates.Clear();
        _world!.DynamicTree.Query(_candidates, in box);
        foreach (var p in _candidates)
        {
            if (p is not IColliderShape s || p is not RigidBodyShape shape || s.collider.shape != shape)
                continue;
            var c = s.collider;
            // A static collider's null body does not match the last pattern, so it stays in the
            // running.
            if ((c.isTrigger && !includeTriggers) || (layerMask & (1 << Layer(c))) == 0 || c.body is { detectCollisions: false })
                continue;
            var jb = c.jbody!;
            // The pose comes from the Jitter body and not the collider's node, as an offset shape
            // carries its own offset from that body.
            var bp = jb.Position;
            var bo = jb.Orientation;
            if (NarrowPhase.Overlap(in probe, in shape, in ori, in bo, in pos, in bp))
                results.Add(c);
        }
        // Emptied so that the shared list keeps no shapes alive between queries.
        _candidates.Clear();
        return results.Count;
    }
}
