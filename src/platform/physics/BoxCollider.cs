/*
 * Keeps a box's local size and centre, reports each change through ShapeChanged, and makes or
 * resizes the physics shape for a given scale.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>A box collider: <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;
    private Vec3 _center;

    [LevelField, LevelRange(0, PhysicalRanges.MaxSize)]
    public Vec3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    [LevelField, LevelRange(-PhysicalRanges.MaxPosition, PhysicalRanges.MaxPosition)]
    public Vec3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    internal override RigidBodyShape SizePrimitive(RigidBodyShape? reuse, Vec3 scale)
    {
        // Mirrored scales give positive sides, and flat ones are raised to 0.0001: size (2, 0, 1)
        // at scale (-3, 1, 1) becomes (6, 0.0001, 1).
        var s = Vec3.Abs(_size * scale);
        float x = MathF.Max(s.X, 1e-4f), y = MathF.Max(s.Y, 1e-4f), z = MathF.Max(s.Z, 1e-4f);
        if (reuse is not BoxShape box) return new BoxShape(x, y, z);
        box.Size = new JVector(x, y, z);
        return box;
    }

    internal override Vec3 ScaledCenter(Vec3 scale) => _center * scale;
}
