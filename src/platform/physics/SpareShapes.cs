using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// The shapes of removed box, sphere and capsule colliders, handed to the next collider of the same
/// kind, which sizes and places them anew as it would its own (every falling figure's limbs made
/// their shapes new before). A shape is given back only once it is off its body. A level stocks sets
/// for its own colliders and those of its reserved copies while it loads.
/// </summary>
internal sealed class SpareShapes
{
    private readonly Dictionary<Type, Stack<(RigidBodyShape Primitive, ColliderShape? Placement, bool Unused)>> _byKind = new();
    private readonly Dictionary<Type, (Collider Sample, int Count)> _wanted = new();

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var spares in _byKind.Values) n += spares.Count;
            return n;
        }
    }

    /// <summary>Takes the shapes of a removed collider.</summary>
    public void Give(Collider c)
    {
        if (c.Shape is not null || c.Primitive is not { } primitive || primitive.RigidBody is not null) return;
        if (c is not (BoxCollider or SphereCollider or CapsuleCollider)) return;
        var placement = c.Placement is { } placed && ReferenceEquals(placed.OriginalShape, primitive) && placed.RigidBody is null ? placed : null;
        c.Primitive = null;
        c.Placement = null;
        c.PrimitiveMadeAhead = c.PlacementMadeAhead = false;
        if (!_byKind.TryGetValue(c.GetType(), out var spares)) _byKind[c.GetType()] = spares = new();
        spares.Push((primitive, placement, false));
    }

    /// <summary>
    /// Counts a collider that will take a set of its kind soon (one of the level's own, about to be
    /// built, or a reserved copy's, while its level loads); <see cref="StockWanted"/> makes what is missing.
    /// </summary>
    public void Want(Collider c)
    {
        if (c is not (BoxCollider or SphereCollider or CapsuleCollider)) return;
        var kind = c.GetType();
        _wanted[kind] = (c, _wanted.GetValueOrDefault(kind).Count + 1);
    }

    /// <summary>
    /// Sets made beyond what was wanted, for a kind the level wants at all: a figure's limb now and then
    /// comes to need one the count did not foresee, and would make its shapes in play.
    /// </summary>
    public const int Margin = 4;

    /// <summary>
    /// Makes sets until each kind holds as many as were wanted: the sets the last level gave back count,
    /// so a level loaded again and again keeps the same number. They are sized and placed when taken.
    /// A margin of sets goes under them, taken only once every other set of the kind is in use; those
    /// take fresh numbers when they join, so play is as if they were made then.
    /// </summary>
    public void StockWanted()
    {
        foreach (var (kind, (sample, count)) in _wanted)
        {
            if (!_byKind.TryGetValue(kind, out var spares)) _byKind[kind] = spares = new();
            int margin = Math.Min(Margin, Math.Max(0, count + Margin - spares.Count));
            if (margin > 0)
            {
                var above = spares.ToArray();
                spares.Clear();
                for (int i = 0; i < margin; i++) spares.Push(Made(sample, unused: true));
                for (int i = above.Length - 1; i >= 0; i--) spares.Push(above[i]);
            }
            while (spares.Count < count + margin) spares.Push(Made(sample, unused: false));
        }
        _wanted.Clear();
    }

    private static (RigidBodyShape, ColliderShape?, bool) Made(Collider sample, bool unused)
    {
        var primitive = sample.SizePrimitive(null, Vec3.One);
        return (primitive, new ColliderShape(sample, primitive, JVector.Zero, JQuaternion.Identity), unused);
    }

    /// <summary>Gives a collider without shapes those of a removed one of its kind, to be sized anew.</summary>
    public void Hand(Collider c)
    {
        if (c.Primitive is not null || !_byKind.TryGetValue(c.GetType(), out var spares) || spares.Count == 0) return;
        var (primitive, placement, unused) = spares.Pop();
        c.Primitive = primitive;
        c.PrimitiveMadeAhead = unused;
        c.PlacementMadeAhead = unused && placement is not null;
        c.PrimitiveScale = new Vec3(float.NaN);
        placement?.Hand(c);
        c.Placement = placement;
    }
}
