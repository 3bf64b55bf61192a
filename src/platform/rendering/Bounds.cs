/*
 * Keeps an axis-aligned box as a centre and half-sizes; the size and the two corners are worked
 * out from these on each read. The point and overlap tests count the boundary as inside. Growing
 * changes the box in place, while transforming returns a new one.
 */
namespace Platform;

/// <summary>An axis-aligned box: centre and extents (half the size).</summary>
public struct Bounds(Vec3 center, Vec3 size) : IEquatable<Bounds>
{
    public Vec3 Center = center;
    public Vec3 Extents = size * 0.5f;

    public Vec3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vec3 Min => Center - Extents;
    public readonly Vec3 Max => Center + Extents;

    /// <summary>
    /// Expects min at or below max on each axis: swapped values give negative extents, and Contains
    /// then rejects every point.
    /// </summary>
    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vec3 p)
    {
        var d = Vec3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        Vec3 a0 = Min, a1 = Max, b0 = o.Min, b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>Grows the box to include a point.</summary>
    public void Encapsulate(Vec3 p)
    {
        // The old corners take part, so a default box keeps the origin in: start from the first
        // point instead. Growing 0..2 to reach 5 gives centre 2.5, extent 2.5.
        var min = Vec3.Min(Min, p);
        var max = Vec3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        // Two opposite corners are enough, since both boxes share the same axes.
        Encapsulate(b.Min);
        Encapsulate(b.Max);
    }

    /// <summary>The box around this box's eight corners moved by a matrix.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Extents of a transformed box: sum of the absolute matrix columns times the extents.
        var e = new Vec3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        // The constructor halves its size, hence the doubling. Unit extents turned 45 degrees
        // about Z give X and Y extents of about 1.414.
        return new Bounds(c, e * 2f);
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
