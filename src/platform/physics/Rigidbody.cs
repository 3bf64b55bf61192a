namespace Platform;

/// <summary>A physics body. Kinematic bodies follow their transforms; dynamic ones write their pose back.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic;
    public bool UseGravity = true;
    public float Mass = 1f;
}
