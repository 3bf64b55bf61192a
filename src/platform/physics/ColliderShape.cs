using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// A collider's shape in the physics world: the sized primitive placed in its body's frame. It keeps its
/// offset and rotation as a quaternion too, so trigger tests can place the primitive itself. A collider
/// keeps its placed shape and moves it when its pose on the body changes, instead of making a new one.
/// </summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JQuaternion rotation)
    : TransformedShape(primitive, translation, JMatrix.CreateFromQuaternion(rotation))
{
    /// <summary>The collider the shape belongs to (a removed collider's shape goes to the next of its kind).</summary>
    public Collider Owner { get; private set; } = owner;
    public JVector Offset { get; private set; } = translation;
    public JQuaternion LocalRotation { get; private set; } = rotation;

    internal void Hand(Collider owner) => Owner = owner;

    /// <summary>Places the primitive anew (only while the shape is off its body).</summary>
    public void Place(JVector translation, JQuaternion rotation)
    {
        Offset = translation;
        LocalRotation = rotation;
        Translation = translation;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
    }
}
