/*
 * Builds the library sphere from radius and scale, resizing a sphere passed for reuse instead of
 * making another; both setters store first, then call ShapeChanged.
 */
using Jitter2.Collision.Shapes;

namespace Platform;

/// <summary>A sphere collider; under uneven scale the largest axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vec3 _center;

    [LevelField, LevelRange(0, PhysicalRanges.MaxSize)]
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    [LevelField, LevelRange(-PhysicalRanges.MaxPosition, PhysicalRanges.MaxPosition)]
    public Vec3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    internal override RigidBodyShape SizePrimitive(RigidBodyShape? reuse, Vec3 scale)
    {
        var a = Vec3.Abs(scale);
        // Radius 0.5 under scale (1, -3, 2) gives 1.5; the floor keeps a zero radius or scale
        // above zero size.
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-4f);
        if (reuse is not SphereShape sphere) return new SphereShape(r);
        sphere.Radius = r;
        return sphere;
    }

    /// <summary>
    /// Signs and uneven axes count here, unlike in the radius.
    /// </summary>
    internal override Vec3 ScaledCenter(Vec3 scale) => _center * scale;
}
