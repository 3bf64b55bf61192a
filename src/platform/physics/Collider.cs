namespace Platform;

/// <summary>Base of every collider: box, sphere, capsule, mesh. A collider with no rigid body is static.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps and takes no contact response.</summary>
    public bool IsTrigger;

    /// <summary>The rigid body this collider moves with: on its own object or the nearest ancestor.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>(true);
}
