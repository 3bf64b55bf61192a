/*
 * Turns a radius, full height and axis into the library's capsule. Each accepted setting drops the
 * built primitive through ShapeChanged, while a change of scale alone hands the old one to
 * SizePrimitive to resize. SizePrimitive and PrimitiveRotation must read the axis alike, or scale
 * stretches the wrong dimension.
 */
using Jitter2.Collision.Shapes;

namespace Platform;

/// <summary>
/// A capsule collider: <see cref="Height"/> is the full length including both caps, along the local
/// axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    private Vec3 _center;

    [LevelField, LevelRange(0, PhysicalRanges.MaxSize)]
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    [LevelField, LevelRange(0, PhysicalRanges.MaxSize)]
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    [LevelField, LevelRange(0, 2)]
    public int Direction
    {
        get => _direction;
        set
        {
            // A refused value leaves the old direction and the built shape as they were.
            if (value is < 0 or > 2)
            {
                GameConsole.Error($"CapsuleCollider on '{Name}': direction must be 0, 1 or 2, not {value}.");
                return;
            }
            _direction = value;
            ShapeChanged();
        }
    }

    [LevelField, LevelRange(-PhysicalRanges.MaxPosition, PhysicalRanges.MaxPosition)]
    public Vec3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    internal override RigidBodyShape SizePrimitive(RigidBodyShape? reuse, Vec3 scale)
    {
        var a = Vec3.Abs(scale);
        float along = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(MathF.Abs(_radius) * across, 1e-4f);
        // Radius 0.5 and height 2 along Y at scale (1, 2, 3): r is 0.5 * 3 = 1.5, the straight
        // part 2 * 2 - 3 = 1. A height under two radii gives 0, leaving a ball.
        float length = MathF.Max(MathF.Abs(_height) * along - 2f * r, 0f);
        // The library's capsule runs along its own Y axis; Length is the straight part between the caps.
        if (reuse is not CapsuleShape capsule) return new CapsuleShape(r, length);
        capsule.Radius = r;
        capsule.Length = length;
        return capsule;
    }

    /// <summary>
    /// A quarter turn lays the library's Y axis along X or Z; its sense doesn't matter, as both
    /// ends are alike.
    /// </summary>
    internal override Quat PrimitiveRotation => _direction switch
    {
        0 => Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f),
        2 => Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f),
        _ => Quat.Identity,
    };

    internal override Vec3 ScaledCenter(Vec3 scale) => _center * scale;
}
