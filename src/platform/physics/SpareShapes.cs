using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The shapes of removed box, sphere and capsule colliders, handed to the next collider of the same
/// kind, which sizes and places them anew as it would its own (every falling figure's limbs made
/// their shapes new before). A shape is given back only once it is off its body. A level stocks sets
/// for the colliders of its reserved copies while it loads.
/// </summary>
internal sealed class SpareShapes
{
    private readonly Dictionary<Type, Stack<(RigidBodyShape Primitive, ColliderShape? Placement)>> _byKind = new();

    /// <summary>Takes the shapes of a removed collider.</summary>
    public void Give(Collider c)
    {
        if (c.Shape is not null || c.Primitive is not { } primitive || primitive.RigidBody is not null) return;
        if (c is not (BoxCollider or SphereCollider or CapsuleCollider)) return;
        var placement = c.Placement is { } placed && ReferenceEquals(placed.OriginalShape, primitive) && placed.RigidBody is null ? placed : null;
        c.Primitive = null;
        c.Placement = null;
        if (!_byKind.TryGetValue(c.GetType(), out var spares)) _byKind[c.GetType()] = spares = new();
        spares.Push((primitive, placement));
    }

    /// <summary>
    /// Makes a set of shapes of the collider's kind for a copy that will take them in play (a reserved
    /// copy's collider, while its level loads); they are sized and placed when taken.
    /// </summary>
    public void Stock(Collider c)
    {
        if (c is not (BoxCollider or SphereCollider or CapsuleCollider)) return;
        var primitive = c.SizePrimitive(null, Vec3.One);
        if (!_byKind.TryGetValue(c.GetType(), out var spares)) _byKind[c.GetType()] = spares = new();
        spares.Push((primitive, new ColliderShape(c, primitive, JVector.Zero, JQuaternion.Identity)));
    }

    /// <summary>Gives a collider without shapes those of a removed one of its kind, to be sized anew.</summary>
    public void Hand(Collider c)
    {
        if (c.Primitive is not null || !_byKind.TryGetValue(c.GetType(), out var spares) || spares.Count == 0) return;
        var (primitive, placement) = spares.Pop();
        c.Primitive = primitive;
        c.PrimitiveScale = new Vec3(float.NaN);
        placement?.Hand(c);
        c.Placement = placement;
    }
}
