namespace Platform;

/// <summary>The running engine's physics: gravity and world queries.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -1;

    private static PhysicsWorld W => Engine.Current.GetSystem<PhysicsWorld>();

    /// <summary>Gravity of the world, (0, -9.81, 0) unless changed.</summary>
    public static Vec3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Every collider (triggers included) touching the sphere whose object's layer is in the mask.</summary>
    public static Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = DefaultRaycastLayers) =>
        W.Queries.OverlapSphere(center, radius, layerMask);

    /// <summary>True when any collider (triggers included) whose object's layer is in the mask touches the sphere; allocates nothing.</summary>
    public static bool CheckSphere(Vec3 center, float radius, int layerMask = DefaultRaycastLayers) =>
        W.Queries.CheckSphere(center, radius, layerMask);

    /// <summary>The nearest collider along the ray within the distance whose layer is in the mask.</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        W.Queries.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Queries.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Queries.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);
}
