using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The overlap test of a trigger pair. Spheres against spheres, boxes and capsules, and capsules against
/// boxes (the usual volumes and bodies) are answered directly; every other pair goes to the library's
/// general test. Touching counts as overlapping, so a body resting exactly against a volume does not
/// flicker in and out of it.
/// </summary>
internal static class TriggerOverlap
{
    public static bool Test(RigidBodyShape a, RigidBodyShape b, in RigidBodyData da, in RigidBodyData db)
    {
        // A pose that is not a number is nowhere: the library's general test would report it inside
        // every volume (a figure lost to such a pose would reach the helicopter from anywhere).
        if (!Finite(da) || !Finite(db)) return false;
        if (a is SphereShape sa) return SphereAgainst(sa, da.Position, b, db);
        if (b is SphereShape sb) return SphereAgainst(sb, db.Position, a, da);
        if (a is CapsuleShape ca && b is BoxShape ba) return CapsuleAgainstBox(ca, da, ba, db);
        if (b is CapsuleShape cb && a is BoxShape bb) return CapsuleAgainstBox(cb, db, bb, da);
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    private static bool Finite(in RigidBodyData d) =>
        float.IsFinite(d.Position.X + d.Position.Y + d.Position.Z)
        && float.IsFinite(d.Orientation.X + d.Orientation.Y + d.Orientation.Z + d.Orientation.W);

    /// <summary>
    /// The capsule's axis segment against the box grown by nothing: the squared distance from a point of
    /// the segment to the box is convex along the segment, so a golden-section search finds its least
    /// value (to a hundred-thousandth of the segment), stopping early once a point is within the radius.
    /// </summary>
    private static bool CapsuleAgainstBox(CapsuleShape capsule, in RigidBodyData dc, BoxShape box, in RigidBodyData db)
    {
        var axis = JVector.Transform(new JVector(0f, capsule.Length * 0.5f, 0f), dc.Orientation);
        var p0 = JVector.ConjugatedTransform(dc.Position - axis - db.Position, db.Orientation);
        var p1 = JVector.ConjugatedTransform(dc.Position + axis - db.Position, db.Orientation);
        var half = box.Size * 0.5f;
        float r2 = capsule.Radius * capsule.Radius;
        var d = p1 - p0;
        if (BoxDistanceSquared(p0, half) <= r2 || BoxDistanceSquared(p1, half) <= r2) return true;
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = BoxDistanceSquared(p0 + d * x1, half), f2 = BoxDistanceSquared(p0 + d * x2, half);
        for (int i = 0; i < 24; i++)
        {
            if (f1 <= r2 || f2 <= r2) return true;
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = BoxDistanceSquared(p0 + d * x1, half); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = BoxDistanceSquared(p0 + d * x2, half); }
        }
        return f1 <= r2 || f2 <= r2;
    }

    private static float BoxDistanceSquared(in JVector p, in JVector half)
    {
        float dx = p.X - Math.Clamp(p.X, -half.X, half.X);
        float dy = p.Y - Math.Clamp(p.Y, -half.Y, half.Y);
        float dz = p.Z - Math.Clamp(p.Z, -half.Z, half.Z);
        return dx * dx + dy * dy + dz * dz;
    }

    private static bool SphereAgainst(SphereShape sphere, in JVector centre, RigidBodyShape other, in RigidBodyData d)
    {
        float r = sphere.Radius;
        switch (other)
        {
            case SphereShape s:
            {
                float reach = r + s.Radius;
                return (centre - d.Position).LengthSquared() <= reach * reach;
            }
            case BoxShape box:
            {
                // The sphere's centre in the box's frame, clamped onto the box: the nearest point of the box.
                var local = JVector.ConjugatedTransform(centre - d.Position, d.Orientation);
                return BoxDistanceSquared(local, box.Size * 0.5f) <= r * r;
            }
            case CapsuleShape capsule:
            {
                // The capsule's axis is its local y; the nearest point of that segment to the centre.
                var local = JVector.ConjugatedTransform(centre - d.Position, d.Orientation);
                float halfLength = capsule.Length * 0.5f;
                float y = local.Y - Math.Clamp(local.Y, -halfLength, halfLength);
                float reach = r + capsule.Radius;
                return local.X * local.X + y * y + local.Z * local.Z <= reach * reach;
            }
            default:
                return NarrowPhase.Overlap(sphere, other, JQuaternion.Identity, d.Orientation, centre, d.Position);
        }
    }
}
