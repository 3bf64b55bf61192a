namespace Platform;

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>How a dynamic body's pose is shown between physics steps.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>How a force or torque is applied: over the step (force, acceleration) or at once (impulse, velocity change).</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
