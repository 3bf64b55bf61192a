using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>
/// A hinge: the bodies share the anchor and turn only about <see cref="Axis"/> (this object's local
/// space). With <see cref="UseSpring"/> a spring pulls the hinge back toward the angle it was built at.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vec3 _axis = Vec3.UnitX;
    private JHinge? _hinge;

    [LevelField, LevelRange(-PhysicalRanges.MaxPosition, PhysicalRanges.MaxPosition, NonZero = true)]
    public Vec3 Axis { get => _axis; set { _axis = value; Changed(); } }

    /// <summary>Pull the hinge back toward its rest angle.</summary>
    public bool UseSpring;

    /// <summary>Spring torque per radian away from rest.</summary>
    [LevelRange(0, 1_000_000)]
    public float Spring;

    /// <summary>Damping torque per radian per second of relative turning.</summary>
    [LevelRange(0, 1_000_000)]
    public float Damper;

    /// <summary>Current hinge angle in degrees relative to the rest pose (0 when not connected).</summary>
    public float Angle => _hinge is null ? 0f : -_hinge.HingeAngle.Angle.Degree;

    private protected override void Build(JWorld world, Rigidbody own, Rigidbody other, Vec3 worldAnchor, Vec3 worldConnectedAnchor)
    {
        var axis = Transform.TransformDirection(_axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vec3.UnitX);
        _hinge = new JHinge(world, own.Body!, other.Body!, PhysicsMath.J(worldAnchor), PhysicsMath.J(axis), AngularLimit.Full, JointDrive.None);
        if (worldConnectedAnchor != worldAnchor) _hinge.BallSocket.Anchor2 = PhysicsMath.J(worldConnectedAnchor);
    }

    private protected override void Remove(JWorld world)
    {
        if (_hinge is not null)
        {
            foreach (var c in _hinge.Constraints)
                if (c.IsValid) world.Remove(c);
        }
        _hinge = null;
    }

    internal override void PreStep(float dt)
    {
        _hinge?.BallSocket.ResetWarmStart();
        if (!UseSpring || _hinge is null || BuiltOwn?.Body is not { } a || BuiltConnected?.Body is not { } b) return;
        var axis = JVector.Transform(PhysicsMath.J(_axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vec3.UnitX),
            PhysicsMath.J(Transform.Rotation));
        // The library measures the hinge angle the other way round from a turn of this body about the axis.
        float angle = -_hinge.HingeAngle.Angle.Radian;
        float rate = JVector.Dot(a.AngularVelocity - b.AngularVelocity, axis);
        var torque = axis * (-(Spring * angle) - Damper * rate);
        a.Torque += torque;
        b.Torque -= torque;
    }
}
