/*
 * Holds a colour as a mutable value whose blending and arithmetic treat alpha like the other
 * channels and return new values without clamping.
 */
namespace Platform;

/// <summary>A colour of four floats, each 0 to 1.</summary>
public struct Rgba(float r, float g, float b, float a = 1f) : IEquatable<Rgba>
{
    /// <summary>
    /// These initialisers run only through the four-argument constructor; default(Rgba) skips them,
    /// so its alpha is 0, not 1, and it equals Clear.
    /// </summary>
    public float R = r, G = g, B = b, A = a;

    public static Rgba White => new(1, 1, 1, 1);
    public static Rgba Black => new(0, 0, 0, 1);
    public static Rgba Clear => new(0, 0, 0, 0);
    public static Rgba Red => new(1, 0, 0, 1);
    public static Rgba Green => new(0, 1, 0, 1);
    public static Rgba Blue => new(0, 0, 1, 1);
    public static Rgba Yellow => new(1, 0.92f, 0.016f, 1);

    /// <summary>
    /// t is used as given: from Black to White, 0.25 gives R 0.25 and 1.5 gives 1.5.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Rgba LerpUnclamped(Rgba a, Rgba b, float t) => Lerp(a, b, t);

    /// <summary>
    /// Alpha adds too: Red + Green is (1, 1, 0, 2).
    /// </summary>
    public static Rgba operator +(Rgba a, Rgba b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Rgba operator -(Rgba a, Rgba b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Rgba operator *(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);
    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, without tolerance, so rounding can make computed colours unequal.
    /// </summary>
    public readonly bool Equals(Rgba o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Rgba o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
