using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>A collider's shape in the physics world: the sized primitive placed in its body's frame.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix rotation)
    : TransformedShape(primitive, translation, rotation)
{
    public readonly Collider Owner = owner;
}
