using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// A collider shaped like a mesh: the convex hull of its vertices (scaled with the object). Meshes are
/// collided as their hull whether or not <see cref="Convex"/> is set, since moving bodies need convex
/// shapes; level meshes that need hollows are built from several colliders.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex = true;

    [LevelField]
    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }

    [LevelField]
    public bool Convex { get => _convex; set { _convex = value; ShapeChanged(); } }

    internal override RigidBodyShape SizePrimitive(RigidBodyShape? reuse, Vec3 scale)
    {
        var verts = _mesh?.Vertices;
        if (verts is null || verts.Length == 0)
        {
            GameConsole.Warning($"MeshCollider on '{Name}' has no mesh vertices; it collides as a small box.");
            return new BoxShape(0.01f);
        }
        // Copies of one mesh at one scale (the shards of breaking windows) share their hull's points.
        var hulls = Hulls;
        if (hulls?.CopyOf(_mesh!, scale) is { } known) return known;
        var unique = new HashSet<Vec3>();
        var points = new List<JVector>(verts.Length);
        foreach (var v in verts)
            if (unique.Add(v)) points.Add(PhysicsMath.J(v * scale));
        if (points.Count >= 4)
        {
            try
            {
                // The hull's support map is the farthest vertex; no shift keeps the mesh's own origin.
                var hull = new PointCloudShape(points) { Shift = JVector.Zero };
                return hulls?.Keep(_mesh!, scale, hull) ?? hull;
            }
            catch (ArgumentException)
            {
                // Flat meshes (a plane) have no volume: fall through to a thin box.
            }
        }
        var b = new Bounds(verts[0] * scale, Vec3.Zero);
        foreach (var v in verts) b.Encapsulate(v * scale);
        var size = Vec3.Max(Vec3.Abs(b.Size), new Vec3(0.01f));
        return new BoxShape(size.X, size.Y, size.Z);
    }

    internal override Vec3 ScaledCenter(Vec3 scale) => Vec3.Zero;

    // The world's hulls; a collider not in the world yet (its shape made ahead) uses its engine's.
    private HullCache? Hulls => (World ?? OwnerUnchecked?.Engine.GetSystem<PhysicsWorld>())?.Hulls;
}
