/*
 * Normalises the direction at construction, so GetPoint can take its distance as a true length
 * along the ray.
 */
namespace Platform;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly struct Ray(Vec3 origin, Vec3 direction)
{
    public Vec3 Origin { get; } = origin;
    /// <summary>
    /// A zero-length direction would normalise to NaN, so it falls back to UnitZ.
    /// </summary>
    public Vec3 Direction { get; } = direction.LengthSquared() > 0f ? Vec3.Normalize(direction) : Vec3.UnitZ;

    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
