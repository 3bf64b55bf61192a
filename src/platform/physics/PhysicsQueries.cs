using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>Overlap and ray queries against the colliders in the world, filtered by layer mask.</summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld _world;
    // Room for what a query near busy scenery meets (the cannon's preview tests up to about 80 shapes a
    // sample), so the first such query in play grows no list.
    private readonly List<IDynamicTreeProxy> _candidates = new(128);
    private readonly List<Collider> _found = new(16); // room for a query's usual meets, so the first query grows nothing
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _rayMask;

    public PhysicsQueries(PhysicsWorld world)
    {
        _world = world;
        _rayFilter = RayFilter;
    }

    private static bool InMask(Collider c, int mask) => (mask & (1 << (c.OwnerUnchecked!.Layer & 31))) != 0;

    public Collider[] OverlapSphere(Vec3 center, float radius, int layerMask)
    {
        _found.Clear();
        SphereOverlaps(center, radius, layerMask, firstOnly: false);
        // Registration order, so the result does not depend on the tree's layout.
        _found.Sort(static (x, y) => x.Serial.CompareTo(y.Serial));
        var result = _found.ToArray();
        _found.Clear();
        return result;
    }

    /// <summary>True when any collider in the mask touches the sphere; allocates nothing.</summary>
    public bool CheckSphere(Vec3 center, float radius, int layerMask)
    {
        _found.Clear();
        SphereOverlaps(center, radius, layerMask, firstOnly: true);
        bool any = _found.Count > 0;
        _found.Clear();
        return any;
    }

    // Adds the colliders touching the sphere to _found (only the first one met when firstOnly).
    private void SphereOverlaps(Vec3 center, float radius, int layerMask, bool firstOnly)
    {
        _world.SyncStructure();
        var r = MathF.Max(radius, 1e-4f);
        var c = PhysicsMath.J(center);
        var box = new JBoundingBox(c - new JVector(r), c + new JVector(r));
        _candidates.Clear();
        _world.Jitter.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (Collider.Of(_candidates[i]) is not { } col) continue;
            var shape = (RigidBodyShape)_candidates[i];
            if (shape.RigidBody is not { } body) continue;
            if (!InMask(col, layerMask)) continue;
            ref var d = ref body.Data;
            if (!NarrowPhase.Overlap(sphere, shape, identity, d.Orientation, c, d.Position)) continue;
            _found.Add(col);
            if (firstOnly) break;
        }
        _candidates.Clear();
    }

    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        _world.SyncStructure();
        var dir = direction / len;
        _rayMask = layerMask;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.Jitter.DynamicTree.RayCast(PhysicsMath.J(origin), PhysicsMath.J(dir), max, _rayFilter, null,
                out var proxy, out var normal, out float lambda)) return false;
        if (proxy is null || Collider.Of(proxy) is not { } col) return false;
        hit.Collider = col;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = PhysicsMath.V(normal);
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy) => Collider.Of(proxy) is { } c && InMask(c, _rayMask);
}
