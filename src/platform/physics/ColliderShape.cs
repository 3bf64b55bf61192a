using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// A collider's shape in the physics world: the sized primitive placed in its body's frame. It keeps its
/// offset and rotation as a quaternion too, so trigger tests can place the primitive itself.
/// </summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JQuaternion rotation)
    : TransformedShape(primitive, translation, JMatrix.CreateFromQuaternion(rotation))
{
    public readonly Collider Owner = owner;
    public readonly JVector Offset = translation;
    public readonly JQuaternion LocalRotation = rotation;
}
