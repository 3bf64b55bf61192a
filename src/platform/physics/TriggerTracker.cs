using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform;

/// <summary>
/// Trigger volumes on top of the physics library, which has no sensor flag. Its broad-phase filter
/// sees every candidate pair each step, kinematic and static ones included: a pair with a trigger
/// side is tested for a real overlap, recorded and dropped (no contact response). Pairs that no
/// component could hear never become candidates (<see cref="MayMatter"/>). Entries are the
/// pairs present this step and absent the step before; they run after the world step, sorted by
/// the colliders' registration order so a replay calls them in the same order.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld world) : IBroadPhaseFilter
{
    /// <summary>
    /// More trigger pairs overlapping at once than a level should hold: every one is tested every step,
    /// so a pile of volumes at one point costs the square of its size. Said once a scene.
    /// </summary>
    public const int SaneOverlappingPairs = 2000;

    private readonly Dictionary<int, Collider> _bySerial = new();
    private HashSet<ulong> _previous = new(PairKeyComparer.Instance);
    private HashSet<ulong> _current = new(PairKeyComparer.Instance);
    private readonly List<ulong> _entered = new();
    // The components of the two objects a trigger entry goes to (a figure's root holds a few dozen).
    private readonly List<Component> _receivers = new(64);
    private readonly PhysicsWorld _world = world;
    private bool _crowdReported;
    private readonly List<IDynamicTreeProxy> _near = new();
    /// <summary>Between the start of a world step and its first substep: the library walks its candidate pairs.</summary>
    private bool _walkingPairs;

    public void Add(Collider c) => _bySerial[c.Serial] = c;

    /// <summary>
    /// Room for this many colliders at once, and for as many overlapping (and newly entered) pairs as
    /// there are trigger volumes. A level's busiest moment holds about half as many pairs as it has volumes, its reserved
    /// copies' included (40-200 on the five levels); without room both pair sets grew by steps in play,
    /// 6-29 KB a level. A set's order of entries does not depend on its room, and entries are sorted anyway.
    /// </summary>
    public void Expect(int colliders, int volumes)
    {
        _bySerial.EnsureCapacity(colliders);
        _previous.EnsureCapacity(volumes);
        _current.EnsureCapacity(volumes);
        _entered.EnsureCapacity(volumes); // a step's new pairs, at most all of them
    }

    /// <summary>A collider leaving the world ends its overlaps; its serial is never reused, so a return enters again.</summary>
    public void Remove(Collider c) => _bySerial.Remove(c.Serial);

    public Collider? Lookup(int serial) => _bySerial.GetValueOrDefault(serial);

    /// <summary>Trigger pairs overlapping at the last step that a component hears.</summary>
    public int PairCount => _previous.Count;

    public void Clear()
    {
        _previous.Clear();
        _current.Clear();
        _crowdReported = false;
    }

    /// <summary>
    /// The library's pair-set filter: a pair joins its candidate pairs (and is looked at every step) only if
    /// it could touch or be heard. Two shapes of one body never pair (the library's own rule); two static sides never report; a pair
    /// with a trigger side whose colliders no component hears can do neither. Figures hanging on the strand
    /// are mostly such pairs, limb against limb and limb against link.
    /// </summary>
    public bool MayMatter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (ReferenceEquals(a.RigidBody, b.RigidBody)) return false;
        // Walking its candidate pairs, the library drops a pair whose boxes are apart right after asking
        // this filter; most pairs are, so they are dropped here before their colliders are looked up.
        if (_walkingPairs && JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        var ca = Collider.Of(a);
        var cb = Collider.Of(b);
        if (ca is null || cb is null) return true;
        if (ca.Host is null && cb.Host is null) return false;
        return !(ca.Unheard && cb.Unheard && (ca.IsTrigger || cb.IsTrigger));
    }

    /// <summary>
    /// A collider that is heard from now on: the trigger overlaps it is in at this moment began before
    /// anyone listened, so they count as present already and do not enter (as when every pair was tracked).
    /// </summary>
    public void Heard(Collider c, DynamicTree tree)
    {
        if (c.Shape is not { } shape) return;
        _near.Clear();
        tree.Query(_near, shape.WorldBoundingBox);
        for (int i = 0; i < _near.Count; i++)
        {
            var other = _near[i];
            if (ReferenceEquals(other, shape) || !MayMatter(shape, other) || Collider.Of(other) is not { } co) continue;
            if (Overlapping(c, co, shape, other) is { } key) _previous.Add(key);
        }
        _near.Clear();
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var ca = Collider.Of(proxyA);
        var cb = Collider.Of(proxyB);
        if (ca is null || cb is null) return true;
        if (!ca.IsTrigger && !cb.IsTrigger) return ca.Host is not { } ha || cb.Host is not { } hb || !ha.IsJointedTo(hb);
        if (Overlapping(ca, cb, proxyA, proxyB) is { } key) _current.Add(key);
        return false;
    }

    /// <summary>The pair's key when a trigger pair's shapes overlap now.</summary>
    private static ulong? Overlapping(Collider ca, Collider cb, IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!ca.IsTrigger && !cb.IsTrigger) return null;
        // Two static sides never report, as with any trigger: one side needs a rigid body.
        if (ca.Host is null && cb.Host is null) return null;
        var a = (RigidBodyShape)proxyA;
        var b = (RigidBodyShape)proxyB;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA is null || bodyB is null) return null;
        ref var da = ref bodyA.Data;
        ref var db = ref bodyB.Data;
        return TriggerOverlap.Test(a, b, da, db) ? Key(ca.Serial, cb.Serial) : null;
    }

    private static ulong Key(int s1, int s2) =>
        s1 < s2 ? ((ulong)(uint)s1 << 32) | (uint)s2 : ((ulong)(uint)s2 << 32) | (uint)s1;

    public void BeginStep() => _current.Clear();

    /// <summary>The world step's start (its pair walk follows).</summary>
    public void BeginPairWalk(Jitter2.TimeStep step) => _walkingPairs = true;

    /// <summary>The world step's first substep.</summary>
    public void EndPairWalk(Jitter2.TimeStep step) => _walkingPairs = false;

    /// <summary>The world step's end, however it ended (true, for use in an exception filter).</summary>
    public bool EndPairWalk()
    {
        _walkingPairs = false;
        return true;
    }

    public void EndStep()
    {
        _entered.Clear();
        foreach (var key in _current)
            if (!_previous.Contains(key)) _entered.Add(key);
        (_previous, _current) = (_current, _previous);
        if (_previous.Count > SaneOverlappingPairs && !_crowdReported) ReportCrowd();
        if (_entered.Count == 0) return;
        _entered.Sort();
        for (int i = 0; i < _entered.Count; i++)
        {
            ulong key = _entered[i];
            // A handler may have switched either side off: its overlap ended, so it no longer enters.
            if (!_bySerial.TryGetValue((int)(key >> 32), out var a) || !_bySerial.TryGetValue((int)(uint)key, out var b)) continue;
            Dispatch(a, b);
            if (_bySerial.ContainsKey(a.Serial) && _bySerial.ContainsKey(b.Serial)) Dispatch(b, a);
        }
    }

    private void ReportCrowd()
    {
        _crowdReported = true;
        // The collider that takes part in most pairs names the place of the pile.
        var counts = new Dictionary<int, int>();
        foreach (var key in _previous)
        {
            int a = (int)(key >> 32), b = (int)(uint)key;
            counts[a] = counts.GetValueOrDefault(a) + 1;
            counts[b] = counts.GetValueOrDefault(b) + 1;
        }
        int worst = 0, most = 0;
        foreach (var (serial, n) in counts)
            if (n > most) (worst, most) = (serial, n);
        string where = _bySerial.TryGetValue(worst, out var c) ? $"; {GameConsole.Who(c)} is in {most} of them" : "";
        GameConsole.Warning($"{_previous.Count} trigger pairs overlap at once (a level should hold fewer than {SaneOverlappingPairs}){where}: each is tested every physics step");
    }

    /// <summary>Runs the trigger-entry step of every component on the collider's object and its body's object.</summary>
    private void Dispatch(Collider self, Collider other)
    {
        var o = self.OwnerUnchecked;
        if (o is null || o.IsDestroyed) return;
        _receivers.Clear();
        _receivers.AddRange(o.ComponentList);
        var bodyObject = self.Host?.OwnerUnchecked;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, o)) _receivers.AddRange(bodyObject.ComponentList);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (c.IsDestroyed) continue;
            try
            {
                c.RunTriggerEnter(other);
            }
            catch (Exception ex)
            {
                GameConsole.Exception(ex, c, "OnTriggerEnter");
            }
        }
        _receivers.Clear();
    }

    internal PhysicsWorld World => _world;
}
