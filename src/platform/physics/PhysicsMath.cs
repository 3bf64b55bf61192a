using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>Conversions between the engine's maths types and the physics library's.</summary>
internal static class PhysicsMath
{
    public static JVector J(Vec3 v) => new(v.X, v.Y, v.Z);
    public static Vec3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static Quat Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear part of a row-vector matrix as a column-vector matrix.</summary>
    public static JMatrix Linear(in Matrix4x4 m) => JMatrix.FromColumns(
        new JVector(m.M11, m.M12, m.M13), new JVector(m.M21, m.M22, m.M23), new JVector(m.M31, m.M32, m.M33));

    /// <summary>Rigid world pose (position and rotation, no scale) of a transform as a matrix.</summary>
    public static Matrix4x4 RigidPose(Transform t) =>
        Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    /// <summary>The motion a body keeps under the given freeze flags.</summary>
    public static MotionAxes Allowed(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> over dt.</summary>
    public static Vec3 AngularVelocity(Quat from, Quat to, float dt)
    {
        var d = Quat.Normalize(to * Quat.Inverse(from));
        if (d.W < 0) d = new Quat(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vec3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vec3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    public static float AngleBetween(Quat a, Quat b)
    {
        float dot = MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(1f, dot));
    }
}
