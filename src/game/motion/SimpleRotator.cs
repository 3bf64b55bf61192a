using Platform;

namespace Velkor;

/// <summary>Turns its object around its own axes at a constant rate, without a tween.</summary>
public class SimpleRotator : Component
{
    public eUpdateType UpdateType = eUpdateType.EveryFrame;

    /// <summary>Rate multiplier.</summary>
    public float Speed;

    /// <summary>Euler angles in degrees turned per second at <see cref="Speed"/> 1.</summary>
    public Vec3 RotationVector;

    protected override void Update()
    {
        if (UpdateType == eUpdateType.EveryFrame) Turn();
    }

    protected override void FixedUpdate()
    {
        if (UpdateType == eUpdateType.EveryPhysicsStep) Turn();
    }

    protected override void LateUpdate()
    {
        if (UpdateType == eUpdateType.AfterFrame) Turn();
    }

    // Inside a physics step the delta time is the physics step, so both settings turn at the same rate.
    private void Turn() => Transform.Rotate(RotationVector * (Speed * Time.DeltaTime));
}
