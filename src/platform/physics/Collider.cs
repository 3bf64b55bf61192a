using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// Base of every collider: box, sphere, capsule, mesh. The collider moves with the rigid body on its
/// object or nearest ancestor; a collider with no rigid body is static. Its shape follows the object's
/// scale. Its layer is the object's <see cref="SceneObject.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps and takes no contact response.</summary>
    public bool IsTrigger;

    internal PhysicsWorld? World;
    internal int Serial;
    /// <summary>The shape in the physics world: the bare primitive, or a placed one when it sits off its body's origin.</summary>
    internal RigidBodyShape? Shape;
    /// <summary>The component whose body carries the shape; none for a static collider.</summary>
    internal Rigidbody? Host;
    /// <summary>The collider's own static body when it has no rigid body.</summary>
    internal RigidBody? StaticBody;
    internal Vec3 BuiltScale;
    internal Matrix4x4 BuiltRelative;
    internal int BuiltVersion = -1;
    /// <summary>Out of the world while its object's pose is not one the physics can take; back once it is.</summary>
    internal bool Stray;
    /// <summary>
    /// The primitive last built and the scale it was built for, and the placed shape last made for it:
    /// a collider attached to its body again (its pose or scale there changed) resizes and moves them.
    /// </summary>
    internal RigidBodyShape? Primitive;
    internal Vec3 PrimitiveScale;
    internal ColliderShape? Placement;
    /// <summary>
    /// No component on its object or its body's object hears trigger entries (kept by
    /// <see cref="TriggerListeners"/> against the objects' component versions and the trigger flag below).
    /// </summary>
    internal bool Unheard;
    // What Unheard was last worked out from: the trigger flag, the objects' component versions, the body's object.
    internal bool HeardTrigger;
    internal int HeardOwnerVersion = -1;
    internal int HeardHostVersion = -1;
    internal SceneObject? HeardHostObject;

    /// <summary>The rigid body this collider moves with: on its own object or the nearest ancestor.</summary>
    public Rigidbody? AttachedRigidbody => Host ?? SceneObject.GetComponentInParent<Rigidbody>(true);

    /// <summary>World-space box around the collider (a point at the object while it is not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape is null) return new Bounds(Transform.Position, Vec3.Zero);
            var b = Shape.WorldBoundingBox;
            return Bounds.FromMinMax(PhysicsMath.V(b.Min), PhysicsMath.V(b.Max));
        }
    }

    /// <summary>
    /// The physics primitive for this collider at the given world scale, centred at its own origin:
    /// <paramref name="reuse"/> (a primitive this collider built before, off its body now) sized anew
    /// where its kind allows, otherwise a new one.
    /// </summary>
    internal abstract RigidBodyShape SizePrimitive(RigidBodyShape? reuse, Vec3 scale);

    /// <summary>The primitive for the given world scale: the one built last when it was built for that scale, otherwise sized anew.</summary>
    internal RigidBodyShape PrimitiveAt(Vec3 scale)
    {
        if (Primitive is not null && PrimitiveScale == scale) return Primitive;
        var primitive = SizePrimitive(Primitive, scale);
        if (!ReferenceEquals(primitive, Primitive))
        {
            Placement = null;
            PlacementMadeAhead = false;
        }
        PrimitiveScale = scale;
        return Primitive = primitive;
    }

    /// <summary>The primitive was made ahead (<see cref="MakeShapeAhead"/>) and has not been in the world yet.</summary>
    internal bool PrimitiveMadeAhead;

    /// <summary>The placement came with a spare set that was never in the world: it takes a fresh number when first used.</summary>
    internal bool PlacementMadeAhead;

    /// <summary>
    /// Builds the shape of a collider that is not in the world yet (on a copy made ahead) for the world
    /// scale it will have there, so putting it in the world at that scale builds none then. At another
    /// scale, or once its settings change, it is built anew as always. A collider in the world keeps its shape.
    /// </summary>
    public void MakeShapeAhead(Vec3 worldScale)
    {
        if (Shape is not null) return;
        PrimitiveAt(worldScale);
        PrimitiveMadeAhead = true;
    }

    /// <summary>Offset of the primitive from the object's origin, in the object's unscaled local frame.</summary>
    internal abstract Vec3 ScaledCenter(Vec3 scale);

    /// <summary>Extra rotation of the primitive within the object (capsule direction).</summary>
    internal virtual Quat PrimitiveRotation => Quat.Identity;

    /// <summary>Rebuilds the shape after a size or centre change.</summary>
    protected void ShapeChanged()
    {
        Primitive = null;
        Placement = null;
        PrimitiveMadeAhead = PlacementMadeAhead = false;
        World?.MarkShapeDirty(this);
    }

    /// <summary>The collider a shape in the physics world belongs to.</summary>
    internal static Collider? Of(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape ? Of(shape) : null;

    /// <inheritdoc cref="Of(IDynamicTreeProxy)"/>
    internal static Collider? Of(RigidBodyShape shape)
    {
        if (shape is ColliderShape placed) return placed.Owner;
        // A bare primitive: its body's tag is the rigid body carrying it or the static collider itself.
        var tag = shape.RigidBody?.Tag;
        if (tag is Rigidbody rb) return rb.ColliderOf(shape);
        return tag as Collider;
    }

    protected override void OnEnable() => SceneObject.Engine.GetSystem<PhysicsWorld>().Register(this);
    protected override void OnDisable() => World?.Unregister(this);
    protected override void OnDestroy() => World?.Release(this);
}
