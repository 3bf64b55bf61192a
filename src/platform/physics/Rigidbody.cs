using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// A physics body. Kinematic bodies follow their transforms (tweens and scripts move them); dynamic
/// bodies are moved by the simulation and write their pose back to the transform after each step.
/// Colliders on this object and its descendants (down to the next body) make up its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private Vec3 _velocity;
    private Vec3 _angularVelocity;

    internal RigidBody? Body;
    internal PhysicsWorld? World;
    /// <summary>Transform version after the last pose written by the world, to see outside moves.</summary>
    internal int SyncedVersion = -1;
    /// <summary>The world pose the body and the transform last agreed on.</summary>
    internal Vec3 SyncedPosition;
    internal Quat SyncedRotation = Quat.Identity;
    /// <summary>Set when the body must start from its transform whatever the pose (a body let go by its script).</summary>
    internal bool PlaceFromTransform = true;
    internal Vec3 PreviousPosition;
    internal Quat PreviousRotation = Quat.Identity;
    internal bool HasPreviousPose;
    /// <summary>
    /// A kinematic body that stands on its target, still (no velocity), with its transform at the version
    /// it had then: nothing to drive until the transform changes.
    /// </summary>
    internal bool AtTarget;
    internal int TargetVersion = -1;
    /// <summary>The colliders whose shapes this body carries (most bodies carry one; made with the body, not in the step it joins the world).</summary>
    internal readonly List<Collider> Carried = new(1);
    /// <summary>The colliders below this body (hidden ones too), counted as the level loads: room its body's shapes get.</summary>
    internal int CollidersBelow = 1;
    /// <summary>Set when the world took the body out for a pose or velocity it cannot simulate; enabling it again brings it back.</summary>
    internal bool OutOfSimulation;
    /// <summary>Bodies tied to this one by a joint: they do not collide with it.</summary>
    internal List<Rigidbody>? JointPartners;

    internal Collider? ColliderOf(Jitter2.Collision.Shapes.RigidBodyShape shape)
    {
        var list = Carried;
        if (list.Count == 1) return list[0];
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i].Shape, shape)) return list[i];
        return null;
    }

    internal bool IsJointedTo(Rigidbody other)
    {
        var list = JointPartners;
        if (list is null) return false;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], other)) return true;
        return false;
    }

    [LevelField]
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; World?.ApplySettings(this); }
    }

    [LevelField]
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>Mass in kilograms (positive).</summary>
    [LevelField, LevelRange(0.0001, 1_000_000)]
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                GameConsole.Error($"Rigidbody on '{Name}': mass must be positive, not {value}.");
                return;
            }
            _mass = value;
            World?.MarkMassDirty(this);
        }
    }

    /// <summary>Linear damping per second: velocity shrinks by 1 / (1 + drag * dt) each step.</summary>
    [LevelField, LevelRange(0, 10_000)]
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); World?.ApplyDamping(this); } }

    [LevelField, LevelRange(0, 10_000)]
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); World?.ApplyDamping(this); } }

    [LevelField]
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value & RigidbodyConstraints.FreezeAll; if (Body is not null) Body.AllowedMotion = PhysicsMath.Allowed(_constraints); }
    }

    [LevelField]
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>World-space velocity in units per second.</summary>
    public Vec3 Velocity
    {
        get => Body is null ? _velocity : PhysicsMath.V(Body.Velocity);
        set { _velocity = value; if (Body is not null && !_isKinematic) Body.Velocity = PhysicsMath.J(value); }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vec3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : PhysicsMath.V(Body.AngularVelocity);
        set { _angularVelocity = value; if (Body is not null && !_isKinematic) Body.AngularVelocity = PhysicsMath.J(value); }
    }

    /// <summary>World position of the body (the transform's position once the step has run).</summary>
    public Vec3 Position => Body is null ? Transform.Position : PhysicsMath.V(Body.Position);
    public Quat Rotation => Body is null ? Transform.Rotation : PhysicsMath.Q(Body.Orientation);

    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        var f = PhysicsMath.J(force);
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(f); break;
            case ForceMode.Acceleration: Body.AddForce(f * _mass); break;
            case ForceMode.Impulse: Body.ApplyImpulse(f); break;
            default: Body.ApplyImpulse(f * _mass); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vec3(x, y, z), mode);

    /// <summary>A force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        var f = PhysicsMath.J(force);
        var p = PhysicsMath.J(position);
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(f, p); break;
            case ForceMode.Acceleration: Body.AddForce(f * _mass, p); break;
            case ForceMode.Impulse: Body.ApplyImpulse(f, p); break;
            default: Body.ApplyImpulse(f * _mass, p); break;
        }
    }

    /// <summary>A world-space torque. Acceleration and velocity change ignore the body's inertia.</summary>
    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic) return;
        var t = PhysicsMath.J(torque);
        float dt = World?.StepDuration ?? GameClock.DefaultFixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: Body.Torque += t; Body.SetActivationState(true); break;
            case ForceMode.Impulse:
                Body.AngularVelocity += JVector.Transform(t, Body.Data.InverseInertiaWorld);
                break;
            case ForceMode.Acceleration: Body.AngularVelocity += t * dt; break;
            default: Body.AngularVelocity += t; break;
        }
    }

    /// <summary>Moves the body to a world position over the next step (kinematic) or places it there (dynamic).</summary>
    public void MovePosition(Vec3 position)
    {
        if (_isKinematic || Body is null) { Transform.Position = position; return; }
        Body.Position = PhysicsMath.J(position);
        Transform.Position = position;
        MarkSynced();
    }

    public void MoveRotation(Quat rotation)
    {
        if (_isKinematic || Body is null) { Transform.Rotation = rotation; return; }
        Body.Orientation = PhysicsMath.J(Quat.Normalize(rotation));
        Transform.Rotation = rotation;
        MarkSynced();
    }

    /// <summary>Records the transform's pose as the one the body has.</summary>
    internal void MarkSynced()
    {
        var t = Transform;
        SyncedVersion = t.Version;
        SyncedPosition = t.Position;
        SyncedRotation = t.Rotation;
        PlaceFromTransform = false;
    }

    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    internal Vec3 PendingVelocity => _velocity;
    internal Vec3 PendingAngularVelocity => _angularVelocity;

    protected override void OnEnable() => SceneObject.Engine.GetSystem<PhysicsWorld>().Register(this);
    protected override void OnDisable() => World?.Unregister(this);
    protected override void OnDestroy() => World?.Unregister(this);
}
