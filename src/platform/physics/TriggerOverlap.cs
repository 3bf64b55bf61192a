using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The overlap test of a trigger pair, run for every candidate pair every physics step. The primitives
/// the levels use (spheres, boxes, capsules, placed off their body's origin or not) are answered
/// directly and exactly; every other pair goes to the library's general test. Touching counts as
/// overlapping, so a body resting exactly against a volume does not flicker in and out of it.
/// </summary>
internal static class TriggerOverlap
{
    public static bool Test(RigidBodyShape a, RigidBodyShape b, in RigidBodyData da, in RigidBodyData db)
    {
        // A pose that is not a number is nowhere: the library's general test would report it inside
        // every volume (a figure lost to such a pose would reach the helicopter from anywhere).
        if (!Finite(da) || !Finite(db)) return false;
        Place(a, da, out var sa, out var pa, out var qa);
        Place(b, db, out var sb, out var pb, out var qb);
        switch (sa)
        {
            case SphereShape s: return SphereAgainst(s, pa, sb, pb, qb, out bool known) || !known && General(a, b, da, db);
            case BoxShape box when sb is BoxShape other: return BoxAgainstBox(box, pa, qa, other, pb, qb);
            case BoxShape box when sb is CapsuleShape c: return CapsuleAgainstBox(c, pb, qb, box, pa, qa);
            case CapsuleShape c when sb is BoxShape box: return CapsuleAgainstBox(c, pa, qa, box, pb, qb);
            case CapsuleShape c when sb is CapsuleShape other: return CapsuleAgainstCapsule(c, pa, qa, other, pb, qb);
        }
        if (sb is SphereShape sphere) return SphereAgainst(sphere, pb, sa, pa, qa, out bool found) || !found && General(a, b, da, db);
        return General(a, b, da, db);
    }

    private static bool General(RigidBodyShape a, RigidBodyShape b, in RigidBodyData da, in RigidBodyData db) =>
        NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);

    /// <summary>The primitive itself and its world pose: a placed shape's offset and rotation applied to its body's pose.</summary>
    private static void Place(RigidBodyShape shape, in RigidBodyData d, out RigidBodyShape primitive, out JVector position, out JQuaternion orientation)
    {
        if (shape is ColliderShape placed)
        {
            primitive = placed.OriginalShape;
            position = d.Position + JVector.Transform(placed.Offset, d.Orientation);
            orientation = d.Orientation * placed.LocalRotation;
            return;
        }
        primitive = shape;
        position = d.Position;
        orientation = d.Orientation;
    }

    private static bool Finite(in RigidBodyData d) =>
        float.IsFinite(d.Position.X + d.Position.Y + d.Position.Z)
        && float.IsFinite(d.Orientation.X + d.Orientation.Y + d.Orientation.Z + d.Orientation.W);

    /// <summary>A capsule's axis segment (its local y) in the world.</summary>
    private static void Segment(CapsuleShape capsule, in JVector position, in JQuaternion orientation, out JVector p0, out JVector p1)
    {
        var axis = JVector.Transform(new JVector(0f, capsule.Length * 0.5f, 0f), orientation);
        p0 = position - axis;
        p1 = position + axis;
    }

    /// <summary>
    /// The capsule's axis segment against the box grown by nothing: the squared distance from a point of
    /// the segment to the box is convex along the segment, so a golden-section search finds its least
    /// value (to a hundred-thousandth of the segment), stopping early once a point is within the radius,
    /// or once no point of the bracket left can be: the distance to the box changes no faster than the
    /// point runs along the segment, so the bracket's points are no nearer than the nearest sample less
    /// the bracket's length of segment (a pair well apart is answered in a few steps instead of 24).
    /// </summary>
    private static bool CapsuleAgainstBox(CapsuleShape capsule, in JVector pc, in JQuaternion qc, BoxShape box, in JVector pb, in JQuaternion qb)
    {
        Segment(capsule, pc, qc, out var w0, out var w1);
        var p0 = JVector.ConjugatedTransform(w0 - pb, qb);
        var p1 = JVector.ConjugatedTransform(w1 - pb, qb);
        var half = box.Size * 0.5f;
        float r2 = capsule.Radius * capsule.Radius;
        // A little beyond the radius, so that rounding never turns away a pair the search would take.
        float apart = capsule.Radius * (1f + 1e-5f) + 1e-6f;
        var d = p1 - p0;
        float length = d.Length();
        float e0 = BoxDistanceSquared(p0, half), e1 = BoxDistanceSquared(p1, half);
        if (e0 <= r2 || e1 <= r2) return true;
        if (MathF.Sqrt(MathF.Min(e0, e1)) - length > apart) return false;
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = BoxDistanceSquared(p0 + d * x1, half), f2 = BoxDistanceSquared(p0 + d * x2, half);
        for (int i = 0; i < 24; i++)
        {
            if (f1 <= r2 || f2 <= r2) return true;
            if (MathF.Sqrt(MathF.Min(f1, f2)) - length * (hi - lo) > apart) return false;
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = BoxDistanceSquared(p0 + d * x1, half); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = BoxDistanceSquared(p0 + d * x2, half); }
        }
        return f1 <= r2 || f2 <= r2;
    }

    /// <summary>The two axis segments' closest points (clamped to both segments) against the sum of the radii.</summary>
    private static bool CapsuleAgainstCapsule(CapsuleShape a, in JVector pa, in JQuaternion qa, CapsuleShape b, in JVector pb, in JQuaternion qb)
    {
        Segment(a, pa, qa, out var a0, out var a1);
        Segment(b, pb, qb, out var b0, out var b1);
        var d1 = a1 - a0;
        var d2 = b1 - b0;
        var r = a0 - b0;
        float l1 = JVector.Dot(d1, d1), l2 = JVector.Dot(d2, d2), f = JVector.Dot(d2, r);
        float s, t;
        const float tiny = 1e-12f;
        if (l1 <= tiny && l2 <= tiny) { s = 0f; t = 0f; }
        else if (l1 <= tiny) { s = 0f; t = Math.Clamp(f / l2, 0f, 1f); }
        else
        {
            float c = JVector.Dot(d1, r);
            if (l2 <= tiny) { t = 0f; s = Math.Clamp(-c / l1, 0f, 1f); }
            else
            {
                float bb = JVector.Dot(d1, d2);
                float denom = l1 * l2 - bb * bb;
                s = denom > tiny ? Math.Clamp((bb * f - c * l2) / denom, 0f, 1f) : 0f;
                t = (bb * s + f) / l2;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / l1, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((bb - c) / l1, 0f, 1f); }
            }
        }
        var between = a0 + d1 * s - (b0 + d2 * t);
        float reach = a.Radius + b.Radius;
        return JVector.Dot(between, between) <= reach * reach;
    }

    /// <summary>Two oriented boxes by the separating axis test: the three face normals of each and their nine cross products.</summary>
    private static bool BoxAgainstBox(BoxShape a, in JVector pa, in JQuaternion qa, BoxShape b, in JVector pb, in JQuaternion qb)
    {
        // B's axes and the centre offset in A's frame: rIJ is A's axis I dotted with B's axis J. Written out
        // axis by axis (the same sums in the same order as a loop over the fifteen axes would make).
        var m = JMatrix.CreateFromQuaternion(JQuaternion.Conjugate(qa) * qb);
        var offset = JVector.ConjugatedTransform(pb - pa, qa);
        float r00 = m.M11, r01 = m.M12, r02 = m.M13;
        float r10 = m.M21, r11 = m.M22, r12 = m.M23;
        float r20 = m.M31, r21 = m.M32, r22 = m.M33;
        // A little slack on the absolute values keeps near-parallel edges from making a false separating axis.
        const float slack = 1e-6f;
        float a00 = MathF.Abs(r00) + slack, a01 = MathF.Abs(r01) + slack, a02 = MathF.Abs(r02) + slack;
        float a10 = MathF.Abs(r10) + slack, a11 = MathF.Abs(r11) + slack, a12 = MathF.Abs(r12) + slack;
        float a20 = MathF.Abs(r20) + slack, a21 = MathF.Abs(r21) + slack, a22 = MathF.Abs(r22) + slack;
        float t0 = offset.X, t1 = offset.Y, t2 = offset.Z;
        float ea0 = a.Size.X * 0.5f, ea1 = a.Size.Y * 0.5f, ea2 = a.Size.Z * 0.5f;
        float eb0 = b.Size.X * 0.5f, eb1 = b.Size.Y * 0.5f, eb2 = b.Size.Z * 0.5f;
        // A's faces.
        if (MathF.Abs(t0) > ea0 + eb0 * a00 + eb1 * a01 + eb2 * a02) return false;
        if (MathF.Abs(t1) > ea1 + eb0 * a10 + eb1 * a11 + eb2 * a12) return false;
        if (MathF.Abs(t2) > ea2 + eb0 * a20 + eb1 * a21 + eb2 * a22) return false;
        // B's faces.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ea0 * a00 + ea1 * a10 + ea2 * a20 + eb0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ea0 * a01 + ea1 * a11 + ea2 * a21 + eb1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ea0 * a02 + ea1 * a12 + ea2 * a22 + eb2) return false;
        // The edges' cross products.
        if (MathF.Abs(t2 * r10 - t1 * r20) > ea1 * a20 + ea2 * a10 + (eb1 * a02 + eb2 * a01)) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ea1 * a21 + ea2 * a11 + (eb2 * a00 + eb0 * a02)) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ea1 * a22 + ea2 * a12 + (eb0 * a01 + eb1 * a00)) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > ea2 * a00 + ea0 * a20 + (eb1 * a12 + eb2 * a11)) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ea2 * a01 + ea0 * a21 + (eb2 * a10 + eb0 * a12)) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ea2 * a02 + ea0 * a22 + (eb0 * a11 + eb1 * a10)) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > ea0 * a10 + ea1 * a00 + (eb1 * a22 + eb2 * a21)) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ea0 * a11 + ea1 * a01 + (eb2 * a20 + eb0 * a22)) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ea0 * a12 + ea1 * a02 + (eb0 * a21 + eb1 * a20)) return false;
        return true;
    }

    private static float BoxDistanceSquared(in JVector p, in JVector half)
    {
        float dx = p.X - Math.Clamp(p.X, -half.X, half.X);
        float dy = p.Y - Math.Clamp(p.Y, -half.Y, half.Y);
        float dz = p.Z - Math.Clamp(p.Z, -half.Z, half.Z);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>A sphere against a primitive; <paramref name="known"/> is false for a kind it has no direct test for.</summary>
    private static bool SphereAgainst(SphereShape sphere, in JVector centre, RigidBodyShape other, in JVector position, in JQuaternion orientation, out bool known)
    {
        float r = sphere.Radius;
        known = true;
        switch (other)
        {
            case SphereShape s:
            {
                float reach = r + s.Radius;
                return (centre - position).LengthSquared() <= reach * reach;
            }
            case BoxShape box:
            {
                // The sphere's centre in the box's frame, clamped onto the box: the nearest point of the box.
                var local = JVector.ConjugatedTransform(centre - position, orientation);
                return BoxDistanceSquared(local, box.Size * 0.5f) <= r * r;
            }
            case CapsuleShape capsule:
            {
                // The capsule's axis is its local y; the nearest point of that segment to the centre.
                var local = JVector.ConjugatedTransform(centre - position, orientation);
                float halfLength = capsule.Length * 0.5f;
                float y = local.Y - Math.Clamp(local.Y, -halfLength, halfLength);
                float reach = r + capsule.Radius;
                return local.X * local.X + y * y + local.Z * local.Z <= reach * reach;
            }
            default:
                known = false;
                return false;
        }
    }
}
