namespace Platform;

/// <summary>What a ray hit: the point, the surface normal, the distance along the ray and the collider.</summary>
public struct RaycastHit
{
    public Vec3 Point;
    public Vec3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.Host;
    public readonly Transform? Transform => Collider?.Transform;
}
