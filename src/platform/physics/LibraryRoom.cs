using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>
/// Room the physics library would otherwise make inside its step whenever a level reaches a new high:
/// the sets of contacts and neighbours a body keeps (made at its first touch) and of the bodies in its
/// island (grown as islands merge), the bag of shapes moved in a step, the free tree nodes, the pool of
/// islands, the contact objects (made new when its pool is empty) and the lists and tables the step
/// files them in. Made here while a level loads, or when a body is made, so play allocates nothing for
/// them. Room never changes what the step does: the
/// library's sets and tables keep their entries in the order they were added whatever their room,
/// and a contact object from the pool is as good as a new one.
/// The members are the library's own (version 2.13), reached by name: what is not found is left to
/// the library, and the physics tests say so.
/// </summary>
internal static class LibraryRoom
{
    /// <summary>
    /// Contacts, neighbours and island members a new body has room for: the library starts its sets with
    /// three, four and three when they are first used. A figure's limbs reached seven contacts in play; the
    /// largest island that forms in play, the strand's aside (made at the start), is a breaking window's
    /// two panes and six shards with the figure that flies through them: nine bodies.
    /// </summary>
    public const int BodyContacts = 7;
    public const int BodyNeighbours = 4;
    public const int IslandBodies = 9;
    /// <summary>Contact objects kept for a level at the least.</summary>
    public const int LeastContacts = 16;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static bool _bodyMissing;

    /// <summary>
    /// Gives a body's contact and neighbour sets, and its island, room; false when the library's sets were
    /// not found. An island goes round with the bodies it joins and leaves, keeping its room.
    /// </summary>
    public static bool ForBody(RigidBody body, int contacts = BodyContacts, int neighbours = BodyNeighbours, int island = IslandBodies)
    {
        if (_bodyMissing) return false;
        try
        {
            Contacts(body).EnsureCapacity(contacts);
            var list = Neighbours(body);
            if (list.Capacity < neighbours) list.Capacity = neighbours;
            Members(body.Island).EnsureCapacity(island);
            return true;
        }
        catch (MissingMemberException)
        {
            _bodyMissing = true;
            return false;
        }
    }

    /// <summary>
    /// Gives a body's list of shapes room for this many (the library starts it with one); false when the
    /// library's list was not found.
    /// </summary>
    public static bool ForShapes(RigidBody body, int shapes)
    {
        if (_shapesMissing) return false;
        try
        {
            var list = Shapes(body);
            if (list.Capacity < shapes) list.Capacity = shapes;
            return true;
        }
        catch (MissingMemberException)
        {
            _shapesMissing = true;
            return false;
        }
    }

    private static bool _shapesMissing;

    /// <summary>
    /// Room in the world for a level of this many shapes, bodies and contacts at once; false when one of
    /// the library's members was not found (the others still get their room).
    /// </summary>
    public static bool ForLevel(JWorld world, int shapes, int bodies, int contacts)
    {
        bool found = true;
        var tree = world.DynamicTree;
        found &= EnsureBag(Field(tree, "movedProxies"), shapes);
        // A shape takes a leaf and a branch of the tree, both freed when it leaves.
        if (Field(tree, "freeNodes") is Stack<int> freeNodes) freeNodes.EnsureCapacity(2 * shapes);
        else found = false;
        if (Field(world, "islandPool") is Stack<Island> islands) islands.EnsureCapacity(bodies);
        else found = false;
        if (Field(world, "arbiterPool") is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(contacts);
            while (pool.Count < contacts) pool.Push(new Arbiter());
        }
        else found = false;
        found &= EnsureTables(Field(world, "arbiters"), contacts);
        foreach (var name in (ReadOnlySpan<string>)["sortedContacts", "islandRanges", "dispatchArbiters", "retiredArbiters"])
            found &= EnsureList(Field(world, name), contacts);
        found &= EnsureBag(Field(world, "deferredArbiters"), contacts);
        found &= EnsureBag(Field(world, "brokenArbiters"), contacts);
        return found;
    }

    private static object? Field(object owner, string name) => owner.GetType().GetField(name, Instance)?.GetValue(owner);

    private static bool EnsureList(object? list, int count)
    {
        if (list is not IList) return false;
        var capacity = list.GetType().GetProperty("Capacity");
        if (capacity?.GetValue(list) is not int now) return false;
        if (now < count) capacity.SetValue(list, count);
        return true;
    }

    /// <summary>The library's bag: its own room-making method, which keeps what is in it.</summary>
    private static bool EnsureBag(object? bag, int count)
    {
        var ensure = bag?.GetType().GetMethod("EnsureCapacity", Instance, [typeof(int)]);
        if (ensure is null) return false;
        ensure.Invoke(bag, [count]);
        return true;
    }

    /// <summary>The contact table is split in shards by key: each gets room for twice its even share.</summary>
    private static bool EnsureTables(object? sharded, int count)
    {
        if (sharded is null || Field(sharded, "dictionaries") is not Array shards || shards.Length == 0) return false;
        int each = Math.Max(3, 2 * count / shards.Length);
        var ensure = shards.GetType().GetElementType()!.GetMethod("EnsureCapacity", [typeof(int)]);
        if (ensure is null) return false;
        foreach (var shard in shards) ensure.Invoke(shard, [each]);
        return true;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> Members(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Neighbours(RigidBody body);
}
