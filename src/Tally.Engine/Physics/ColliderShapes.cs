using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tally;

/// <summary>A Jitter shape that knows the collider it stands for (Jitter's shapes carry no tag).</summary>
internal interface IColliderShape
{
    Collider collider { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider collider { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider collider { get; } = owner;
}

/// <summary>A collider sitting off its body's origin or turned against it: a child collider, an offset centre, a sideways capsule.</summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix turn)
    : TransformedShape(inner, translation, turn), IColliderShape
{
    public Collider collider { get; } = owner;
}
