using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>
/// Library bodies given back when their rigid body or static collider leaves the world, handed to the
/// next one that needs a body. The library cannot take a removed body back, so without this every
/// figure dropped in play made its bodies anew (about 600 bytes each).
/// A spare waits bare: no shapes, contacts or constraints, still, at the origin. A few wait awake
/// (kinematic, never falling asleep), because a new body is awake from its first step and only an
/// awake one is tested for overlaps with resting bodies and volumes in that step; the rest sleep as
/// static bodies, which cost the step nothing, and one wakes (ready from the next step) whenever an
/// awake one is handed out. A spare is handed out in the state of a new body: dynamic, every axis
/// free, falling, the library's friction and sleep time, mass 1, no forces. What a new body never has
/// set (restitution, sleep thresholds, gyroscopic forces, continuous collision, collision events) the
/// engine never sets either; damping is set by every rigid body that takes a body, and a static body
/// never moves.
/// </summary>
internal sealed class SpareBodies(JWorld world, TimeSpan neverSleep)
{
    /// <summary>Spares kept awake: each costs a little in every step, so only enough for a burst (a figure, a breaking window).</summary>
    public const int AwakeKept = 16;
    /// <summary>Spares kept at most; a scene unload gives back every body at once.</summary>
    public const int MostKept = 512;

    private readonly List<RigidBody> _awake = new(AwakeKept);
    private readonly List<RigidBody> _asleep = new();
    private bool _knowDefaults;
    private float _friction;
    private TimeSpan _deactivationTime;

    public int Count => _awake.Count + _asleep.Count;

    /// <summary>An awake spare made like new, or a new body.</summary>
    public RigidBody Take()
    {
        for (int i = _awake.Count - 1; i >= 0; i--)
        {
            var body = _awake[i];
            if (!body.IsActive) continue;
            _awake.RemoveAt(i);
            WakeOne();
            body.MotionType = MotionType.Dynamic;
            body.AllowedMotion = MotionAxes.All;
            body.AffectedByGravity = true;
            body.Friction = _friction;
            body.DeactivationTime = _deactivationTime;
            body.SetMassInertia();
            return body;
        }
        return Create();
    }

    /// <summary>
    /// Keeps a body whose owner left: its shapes must be off it and its joints released. A body still
    /// holding anything, or one past the limit, leaves the world.
    /// </summary>
    public void Give(RigidBody body)
    {
        if (Count >= MostKept || body.Shapes.Count > 0 || body.Contacts.Count > 0 || body.Constraints.Count > 0)
        {
            world.Remove(body);
            return;
        }
        body.Tag = null;
        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
        if (_awake.Count < AwakeKept)
        {
            KeepAwake(body);
            Place(body);
        }
        else
        {
            // Placed while it can still move: placing a static body wakes it.
            if (body.MotionType != MotionType.Static)
            {
                Place(body);
                body.MotionType = MotionType.Static;
            }
            _asleep.Add(body);
        }
    }

    private static void Place(RigidBody body)
    {
        body.Position = JVector.Zero;
        body.Orientation = JQuaternion.Identity;
    }

    /// <summary>Makes new spares up to the given number, while a scene loads.</summary>
    public void Stock(int count)
    {
        while (_awake.Count < AwakeKept && Count < count) KeepAwake(Create());
        while (Count < Math.Min(count, MostKept))
        {
            var body = Create();
            body.MotionType = MotionType.Static;
            _asleep.Add(body);
        }
    }

    /// <summary>
    /// Gives every spare, and every body made from now on, room for this many shapes: the most colliders a
    /// body of the level carries, so a body handed out in play takes its shapes without growing its list.
    /// </summary>
    public void MakeRoomForShapes(int shapes)
    {
        if (shapes <= _shapes) return;
        _shapes = shapes;
        foreach (var body in _awake) LibraryRoom.ForShapes(body, shapes);
        foreach (var body in _asleep) LibraryRoom.ForShapes(body, shapes);
    }

    private int _shapes = 1;

    private RigidBody Create()
    {
        var fresh = world.CreateRigidBody();
        // A spare keeps the room its sets have when it goes round again.
        LibraryRoom.ForBody(fresh);
        LibraryRoom.ForShapes(fresh, _shapes);
        if (!_knowDefaults)
        {
            _knowDefaults = true;
            _friction = fresh.Friction;
            _deactivationTime = fresh.DeactivationTime;
        }
        return fresh;
    }

    // Still and kinematic, it stays awake and touches nothing; one that was static or asleep is awake from the next step.
    private void KeepAwake(RigidBody body)
    {
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.DeactivationTime = neverSleep;
        body.SetActivationState(true);
        _awake.Add(body);
    }

    private void WakeOne()
    {
        if (_asleep.Count == 0) return;
        var body = _asleep[^1];
        _asleep.RemoveAt(_asleep.Count - 1);
        KeepAwake(body);
    }
}
