/*
 * Decides which colliders may meet, using a table of layer bit masks and an ignore list on each
 * collider. PairAllowed joins the two, and PairFilter asks it last, after turning down triggers,
 * pairs in which nothing moves by simulation and bodies with detection off. Both structures are
 * kept symmetric, so a check reads one side only. Forbidding a pair also drops the contacts it may
 * already have, while allowing it again only edits the table or lists.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tally;

// Which colliders may touch: layer pairs, ignored collider pairs and the broad-phase filter.
public sealed partial class PhysicsWorld
{
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint catches negative numbers in the same test, as -1 becomes 4294967295.
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32)
        {
            _engine.log.Warning($"IgnoreLayerCollision: layers {layer1} and {layer2} must be 0 to 31.");
            return;
        }
        if (ignore)
        {
            // Both rows are written to keep the table symmetric. For layers 3 and 5, row 3 gains
            // the bit 32 and row 5 gains the bit 8.
            _ignoredLayers[layer1] |= 1u << layer2;
            _ignoredLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1u << layer2);
            _ignoredLayers[layer2] &= ~(1u << layer1);
        }
        if (ignore)
            DropContactsOfLayers(layer1, layer2);
    }

    /// <summary>
    /// A layer out of range gives false, without a warning.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (_ignoredLayers[layer1] & (1u << layer2)) != 0;

    /// <summary>Makes two colliders pass through each other (and report no trigger contact), or touch again.</summary>
    public void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 is null || collider2 is null || collider1 == collider2 || !collider1.IsAlive || !collider2.IsAlive)
            return;
        if (ignore)
        {
            // The lists are always filled in pairs, so finding the partner in one is enough to
            // know that the pair is already ignored.
            if (collider1.ignored?.Contains(collider2) == true)
                return;
            (collider1.ignored ??= new()).Add(collider2);
            (collider2.ignored ??= new()).Add(collider1);
            if (collider1.jbody is { } j1)
                DropContacts(j1);
            if (collider2.jbody is { } j2)
                DropContacts(j2);
        }
        else
        {
            collider1.ignored?.Remove(collider2);
            collider2.ignored?.Remove(collider1);
        }
    }

    private void DropContactsOfLayers(int layer1, int layer2)
    {
        // Static colliders need no visit: PairFilter lets through only pairs with a non-kinematic
        // Rigidbody, so that body's own colliders lead to the contact.
        foreach (var rb in bodies)
        {
            if (rb.jbody is null)
                continue;
            foreach (var c in rb.colliders)
            {
                int l = Layer(c);
                if (l == layer1 || l == layer2)
                {
                    // This drops the contacts of the whole body, so one matching collider is
                    // enough and the rest are skipped.
                    DropContacts(rb.jbody!);
                    break;
                }
            }
        }
    }

    private static int Layer(Collider c)
    {
        int l = c.owner!.layer;
        // A layer outside 0 to 31 counts as 0, which keeps table indexes and bit shifts in range.
        return (uint)l < 32 ? l : 0;
    }

    /// <summary>Layers and ignore lists; both contacts and trigger reports obey this.</summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if ((_ignoredLayers[Layer(a)] & (1u << Layer(b))) != 0)
            return false;
        return a.ignored is not { } list || !list.Contains(b);
    }

    /// <summary>
    /// Adds to Jitter's default rule that two shapes on static bodies never form a pair.
    /// </summary>
    private static bool TreePairAllowed(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b)
        && !(a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static });

    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // A shape that belongs to no collider is not judged here and passes.
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
                return true;
            var a = sa.collider;
            var b = sb.collider;
            // Triggers never touch anything: their overlaps are found after the step.
            if (a.isTrigger || b.isTrigger)
                return false;
            var ra = a.body;
            var rb = b.body;
            // A static collider has no Rigidbody and so counts as not moving. A kinematic platform
            // against a wall is turned down, while a dynamic crate on that platform goes on to the
            // next checks.
            bool aMoves = ra is { isKinematic: false };
            bool bMoves = rb is { isKinematic: false };
            if (!aMoves && !bMoves)
                return false;
            if (ra is { detectCollisions: false } || rb is { detectCollisions: false })
                return false;
            return physics.PairAllowed(a, b);
        }
    }

    private sealed class ArbiterOrder : IComparer<Arbiter>
    {
        public static readonly ArbiterOrder Instance = new();

        public int Compare(Arbiter? x, Arbiter? y)
        {
            var kx = x!.Handle.Data.Key;
            var ky = y!.Handle.Data.Key;
            // Key2 decides only when Key1 is equal, so (2, 9) comes before (3, 1).
            int c = kx.Key1.CompareTo(ky.Key1);
            return c != 0 ? c : kx.Key2.CompareTo(ky.Key2);
        }
    }
}
