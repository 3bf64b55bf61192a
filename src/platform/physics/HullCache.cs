using Jitter2.Collision.Shapes;

namespace Platform;

/// <summary>
/// The hulls mesh colliders built, by mesh (as its vertices were: a changed mesh builds anew) and scale:
/// another collider of the same mesh at the same scale gets a copy that shares the hull's points and mass figures (the library's own clone) instead
/// of gathering the vertices and measuring the hull again. A breaking window throws eight shards of
/// two meshes. Dropped when a scene unloads.
/// </summary>
internal sealed class HullCache
{
    private readonly Dictionary<(Mesh Mesh, int Version, Vec3 Scale), PointCloudShape> _hulls = new(HullKeyComparer.Instance);

    public PointCloudShape? CopyOf(Mesh mesh, Vec3 scale) => _hulls.TryGetValue((mesh, mesh.Version, scale), out var hull) ? hull.Clone() : null;

    /// <summary>Keeps a hull just built and hands back a copy of it, as every later collider of its mesh and scale gets.</summary>
    public PointCloudShape Keep(Mesh mesh, Vec3 scale, PointCloudShape hull)
    {
        _hulls[(mesh, mesh.Version, scale)] = hull;
        return hull.Clone();
    }

    public void Clear() => _hulls.Clear();

    private sealed class HullKeyComparer : IEqualityComparer<(Mesh Mesh, int Version, Vec3 Scale)>
    {
        public static readonly HullKeyComparer Instance = new();
        public bool Equals((Mesh Mesh, int Version, Vec3 Scale) x, (Mesh Mesh, int Version, Vec3 Scale) y) => ReferenceEquals(x.Mesh, y.Mesh) && x.Version == y.Version && x.Scale.Equals(y.Scale);
        public int GetHashCode((Mesh Mesh, int Version, Vec3 Scale) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Mesh), k.Version, k.Scale);
    }
}
