using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Platform;

/// <summary>
/// The engine's physics: one library world per engine, stepped once per physics step after the
/// components' physics steps and the physics-step tweens. Bodies, colliders and joints register here
/// when enabled. Before each step kinematic bodies are driven toward their transforms and moved
/// objects are synchronised; after it dynamic bodies write their poses back and trigger entries run.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    /// <summary>A kinematic body whose transform jumps farther than this in one step is placed, not driven.</summary>
    public const float TeleportDistance = 3f;
    private const float TeleportAngle = MathF.PI / 2f;
    /// <summary>Farthest from the origin a body or collider may be, and fastest (units or radians a second) a body may move.</summary>
    public const float MaxReach = 1_000_000f;
    public const float MaxSpeed = 1_000_000f;
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(3650);

    private readonly JWorld _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Rigidbody> _massDirty = new();
    private readonly List<Joint> _dirtyJoints = new();
    private readonly TriggerTracker _triggers;
    private readonly SpareBodies _spares;
    private readonly SpareShapes _spareShapes = new();
    internal HullCache Hulls { get; } = new();
    private int _nextSerial;
    private float _dampingDt = -1f;

    public PhysicsWorld()
    {
        // Deterministic solving with single-threaded steps, so a recorded game replays exactly.
        _world = new JWorld { SolveMode = SolveMode.Deterministic };
        _triggers = new TriggerTracker(this);
        _world.BroadPhaseFilter = _triggers;
        _world.DynamicTree.Filter = _triggers.MayMatter;
        _world.PreStep += _triggers.BeginPairWalk;
        _world.PreSubStep += _triggers.EndPairWalk;
        CandidatePairTable.Shrink(_world.DynamicTree);
        _spares = new SpareBodies(_world, NeverSleep);
        Queries = new PhysicsQueries(this);
    }

    /// <summary>After the tween system, so physics-step tweens have moved kinematic bodies.</summary>
    public override int Order => 1000;

    internal JWorld Jitter => _world;
    internal PhysicsQueries Queries { get; }

    /// <summary>Duration of the physics step in use (the engine's fixed step).</summary>
    public float StepDuration => Engine?.Clock.StepDuration ?? GameClock.DefaultFixedDeltaTime;

    public Vec3 Gravity
    {
        get => PhysicsMath.V(_world.Gravity);
        set => _world.Gravity = PhysicsMath.J(value);
    }

    public int BodyCount => _bodies.Count;
    /// <summary>Library bodies kept for the next rigid body or static collider.</summary>
    internal int SpareBodyCount => _spares.Count;
    /// <summary>Sets of collider shapes kept for the next collider of their kind.</summary>
    internal int SpareShapeCount => _spareShapes.Count;
    public int ColliderCount => _colliders.Count;
    /// <summary>Trigger volumes overlapping another collider at the last step, one a pair (pairs no component hears are not tracked).</summary>
    public int TriggerPairCount => _triggers.PairCount;
    /// <summary>The colliders in the world, in registration order (the collider view draws them).</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal Collider? ColliderBySerial(int serial) => _triggers.Lookup(serial);

    // ----- registration -----

    internal void Register(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        rb.World = this;
        rb.OutOfSimulation = false;
        var t = rb.Transform;
        var body = _spares.Take();
        body.Tag = rb;
        body.Position = PhysicsMath.J(t.Position);
        body.Orientation = PhysicsMath.J(t.Rotation);
        body.Friction = 0.6f;
        // Sleeping bodies stop producing overlap tests, so trigger volumes would miss them. Static
        // bodies still rest, which keeps a level's many volumes cheap.
        body.DeactivationTime = NeverSleep;
        LibraryRoom.ForShapes(body, rb.CollidersBelow);
        rb.Body = body;
        rb.MarkSynced();
        ApplySettings(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = PhysicsMath.J(rb.PendingVelocity);
            body.AngularVelocity = PhysicsMath.J(rb.PendingAngularVelocity);
        }
        _bodies.Add(rb);
        body.SetMassInertia(rb.Mass);
        // Colliders below this body (down to nested bodies) now move with it.
        MarkCollidersBelow(rb.SceneObject);
        MarkJointsOf(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        ReleaseJointsOf(rb);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!ReferenceEquals(c.Host, rb)) continue;
            Detach(c);
            MarkShapeDirty(c);
        }
        rb.Body = null;
        rb.HasPreviousPose = false;
        _bodies.Remove(rb);
        _massDirty.Remove(rb);
        _spares.Give(body);
    }

    internal void Register(Collider c)
    {
        if (c.World is not null && c.Serial != 0) return;
        c.World = this;
        c.Serial = ++_nextSerial;
        _colliders.Add(c);
        _triggers.Add(c);
        MarkShapeDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Serial == 0) return;
        Detach(c);
        _triggers.Remove(c);
        _colliders.Remove(c);
        _dirtyColliders.Remove(c);
        c.Serial = 0;
    }

    /// <summary>A removed collider's shapes go to the next collider of its kind.</summary>
    internal void Release(Collider c)
    {
        Unregister(c);
        _spareShapes.Give(c);
    }

    internal void Register(Joint j)
    {
        if (_joints.Contains(j)) return;
        j.World = this;
        _joints.Add(j);
        MarkJointDirty(j);
    }

    internal void Unregister(Joint j)
    {
        j.Release(_world);
        _joints.Remove(j);
        _dirtyJoints.Remove(j);
    }

    internal void MarkShapeDirty(Collider c)
    {
        if (c.Serial != 0 && !_dirtyColliders.Contains(c)) _dirtyColliders.Add(c);
    }

    internal void MarkMassDirty(Rigidbody rb)
    {
        if (rb.Body is not null && !_massDirty.Contains(rb)) _massDirty.Add(rb);
    }

    internal void MarkJointDirty(Joint j)
    {
        if (_joints.Contains(j) && !_dirtyJoints.Contains(j)) _dirtyJoints.Add(j);
    }

    private void MarkCollidersBelow(SceneObject root)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var o = c.OwnerUnchecked;
            if (o is not null && o.Transform.IsChildOf(root.Transform)) MarkShapeDirty(c);
        }
    }

    private void MarkJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (ReferenceEquals(j.ConnectedBody, rb) || ReferenceEquals(j.OwnerUnchecked, rb.OwnerUnchecked)) MarkJointDirty(j);
        }
    }

    private void ReleaseJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Uses(rb))
            {
                j.Release(_world);
                MarkJointDirty(j);
            }
        }
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = PhysicsMath.Allowed(rb.Constraints);
        rb.AtTarget = false;
        if (rb.IsKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.HasPreviousPose = false;
        }
        else
        {
            // A body let go by its script starts from where its transform is now.
            rb.SyncedVersion = -1;
            rb.PlaceFromTransform = true;
        }
        ApplyDamping(rb);
        MarkMassDirty(rb);
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Body is null) return;
        float dt = StepDuration;
        rb.Body.Damping = (DampingFactor(rb.Drag, dt), DampingFactor(rb.AngularDrag, dt));
    }

    private static float DampingFactor(float drag, float dt) => Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    // ----- structure -----

    /// <summary>Brings the library world up to date with registrations and shape changes.</summary>
    internal void SyncStructure()
    {
        for (int i = 0; i < _dirtyColliders.Count; i++) Attach(_dirtyColliders[i]);
        _dirtyColliders.Clear();
        for (int i = 0; i < _massDirty.Count; i++)
        {
            var rb = _massDirty[i];
            rb.Body?.SetMassInertia(rb.Mass);
        }
        _massDirty.Clear();
        for (int i = 0; i < _dirtyJoints.Count; i++)
        {
            var j = _dirtyJoints[i];
            try { j.Rebuild(_world); }
            catch (Exception ex) { GameConsole.Exception(ex, j, "joint"); }
        }
        _dirtyJoints.Clear();
    }

    private void Attach(Collider c)
    {
        Detach(c);
        var o = c.OwnerUnchecked;
        if (c.Serial == 0 || o is null || c.IsDestroyed) return;
        var t = o.Transform;
        var host = FindHost(o, out bool hostOut);
        if (hostOut) return;
        if (host is null && !SoundPose(t.Position, t.Rotation))
        {
            StrayCollider(c, t);
            return;
        }
        var scale = t.LossyScale;
        c.BuiltScale = scale;
        c.BuiltVersion = t.Version;
        var primitive = PrimitiveFor(c, scale);
        if (host is not null)
        {
            // Place the primitive in the body's frame: the collider's pose relative to the body's rigid pose.
            var rel = RelativePose(t, host.Transform);
            c.BuiltRelative = rel;
            Matrix4x4.Decompose(rel, out _, out var relRot, out var relPos);
            var offset = Vector3.Transform(c.ScaledCenter(scale), relRot) + relPos;
            var rot = Quat.Normalize(relRot * c.PrimitiveRotation);
            var shape = Placed(c, primitive, offset, rot);
            c.Shape = shape;
            c.Host = host;
            host.Carried.Add(c);
            TriggerListeners.Refresh(c, out _);
            host.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            MarkMassDirty(host);
        }
        else
        {
            var body = _spares.Take();
            body.Tag = c;
            // Placed before it turns static: moving a static body wakes it, and an awake static body costs every step.
            body.Position = PhysicsMath.J(t.Position);
            body.Orientation = PhysicsMath.J(t.Rotation);
            body.MotionType = MotionType.Static;
            var shape = Placed(c, primitive, c.ScaledCenter(scale), c.PrimitiveRotation);
            TriggerListeners.Refresh(c, out _);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            c.StaticBody = body;
        }
    }

    private RigidBodyShape PrimitiveFor(Collider c, Vec3 scale)
    {
        _spareShapes.Hand(c);
        var made = c.Primitive;
        var primitive = c.PrimitiveAt(scale);
        if (c.PrimitiveMadeAhead)
        {
            c.PrimitiveMadeAhead = false;
            // A shape made ahead takes its number now, as one made here would: the library orders a
            // pair's two shapes, and their contacts, by these numbers.
            if (ReferenceEquals(primitive, made)) ShapeNumbers.Renew(primitive);
        }
        return primitive;
    }

    /// <summary>
    /// The primitive itself when it sits at its body's origin (the common case, and the cheapest for the
    /// collision tests), otherwise wrapped with its offset.
    /// </summary>
    private static RigidBodyShape Placed(Collider c, RigidBodyShape primitive, Vec3 offset, Quat rotation)
    {
        if (offset.LengthSquared() < 1e-14f && MathF.Abs(rotation.W) > 1f - 1e-7f) return primitive;
        if (c.Placement is { } placed && ReferenceEquals(placed.OriginalShape, primitive))
        {
            if (c.PlacementMadeAhead)
            {
                c.PlacementMadeAhead = false;
                ShapeNumbers.Renew(placed);
            }
            placed.Place(PhysicsMath.J(offset), PhysicsMath.J(rotation));
            return placed;
        }
        c.PlacementMadeAhead = false;
        return c.Placement = new ColliderShape(c, primitive, PhysicsMath.J(offset), PhysicsMath.J(rotation));
    }

    private void Detach(Collider c)
    {
        if (c.Shape is null) return;
        // A listener that joined since the last step hears none of the overlaps the shape is in now, also
        // when the shape is rebuilt at once (its new shape's pairs are not new overlaps).
        if (TriggerListeners.Refresh(c, out bool heard) && heard) _triggers.Heard(c, _world.DynamicTree);
        if (c.StaticBody is { } own)
        {
            own.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            _spares.Give(own);
            c.StaticBody = null;
        }
        else if (c.Host?.Body is { } body)
        {
            body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            MarkMassDirty(c.Host);
        }
        c.Host?.Carried.Remove(c);
        c.Shape = null;
        c.Host = null;
    }

    /// <summary>
    /// The nearest registered body on the object or its ancestors; <paramref name="outOfSimulation"/> when
    /// the nearest is one the world took out (its colliders stay out with it).
    /// </summary>
    private static Rigidbody? FindHost(SceneObject o, out bool outOfSimulation)
    {
        outOfSimulation = false;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Rigidbody rb || rb.IsDestroyed) continue;
                if (rb.Body is not null) return rb;
                if (rb.OutOfSimulation && rb.Enabled) { outOfSimulation = true; return null; }
            }
        }
        return null;
    }

    // ----- poses the physics cannot take -----

    private static bool InReach(float v) => v >= -MaxReach && v <= MaxReach;
    private static bool InReach(Vec3 p) => InReach(p.X) && InReach(p.Y) && InReach(p.Z);
    private static bool Slow(in JVector v) => MathF.Abs(v.X) <= MaxSpeed && MathF.Abs(v.Y) <= MaxSpeed && MathF.Abs(v.Z) <= MaxSpeed;
    private static bool Finite(Quat q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    private static bool SoundPose(Vec3 p, Quat q) => InReach(p) && Finite(q);

    /// <summary>Pose and velocities the simulation can go on from (comparisons with NaN are false, so NaN fails).</summary>
    private static bool SoundBody(RigidBody body) =>
        SoundPose(PhysicsMath.V(body.Position), PhysicsMath.Q(body.Orientation)) && Slow(body.Velocity) && Slow(body.AngularVelocity);

    private static string Describe(Vec3 p) => $"[{p.X}, {p.Y}, {p.Z}]";

    /// <summary>
    /// Takes a body out of the simulation, reported once with its object: its transform goes back to the
    /// last pose the physics gave it (when that was sound), its colliders leave with it. Enabling the
    /// body again puts it back.
    /// </summary>
    private void TakeOut(Rigidbody rb, string why)
    {
        GameConsole.Fault(rb, "physics", $"{why}; the body is taken out of the simulation");
        var body = rb.Body;
        Vec3 lastPos = rb.SyncedPosition;
        Quat lastRot = rb.SyncedRotation;
        if (body is not null && rb.IsKinematic && SoundBody(body))
        {
            lastPos = PhysicsMath.V(body.Position);
            lastRot = PhysicsMath.Q(body.Orientation);
        }
        Unregister(rb);
        rb.OutOfSimulation = true;
        if (SoundPose(lastPos, lastRot)) rb.Transform.SetPositionAndRotation(lastPos, Quat.Normalize(lastRot));
    }

    private void StrayCollider(Collider c, Transform t)
    {
        if (!c.Stray)
            GameConsole.Fault(c, "physics", $"its object is at {Describe(t.Position)}, out of the physics' range; the collider is out of the simulation until it is back");
        c.Stray = true;
        c.BuiltVersion = t.Version;
    }

    /// <summary>Takes out every body whose state the simulation cannot go on from; returns how many.</summary>
    private int TakeOutUnsound(bool dynamicOnly)
    {
        int n = 0;
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var rb = _bodies[i];
            if (dynamicOnly && rb.IsKinematic) continue;
            var body = rb.Body!;
            if (SoundBody(body)) continue;
            var p = PhysicsMath.V(body.Position);
            string why = !InReach(p) ? $"its position became {Describe(p)}"
                : !Finite(PhysicsMath.Q(body.Orientation)) ? "its rotation is no longer a number"
                : $"its velocity became {Describe(PhysicsMath.V(body.Velocity))} (turning {Describe(PhysicsMath.V(body.AngularVelocity))})";
            TakeOut(rb, why);
            n++;
        }
        return n;
    }

    /// <summary>The collider's local-to-world matrix without scale, relative to the host's rigid pose.</summary>
    private static Matrix4x4 RelativePose(Transform collider, Transform host)
    {
        if (ReferenceEquals(collider, host)) return Matrix4x4.Identity;
        Matrix4x4.Invert(PhysicsMath.RigidPose(host), out var inv);
        return PhysicsMath.RigidPose(collider) * inv;
    }

    // ----- the step -----

    public override void OnPhysicsStep(float dt)
    {
        if (dt <= 0f) return;
        if (dt != _dampingDt)
        {
            _dampingDt = dt;
            for (int i = 0; i < _bodies.Count; i++) ApplyDamping(_bodies[i]);
        }
        SyncStructure();
        PreStep(dt);
        // A script may have set a velocity the simulation cannot take: that body leaves, the rest step.
        TakeOutUnsound(dynamicOnly: false);
        _triggers.BeginStep();
        try
        {
            _world.Step(dt, false);
        }
        // The pair walk is over before bodies leave (a filter runs before the step's own cleanup).
        catch (Exception) when (_triggers.EndPairWalk() && TakeOutUnsound(dynamicOnly: false) > 0)
        {
            // The faulty bodies are out and reported; the others go on from here at the next step.
            _triggers.EndStep();
            return;
        }
        finally
        {
            _triggers.EndPairWalk();
        }
        TakeOutUnsound(dynamicOnly: true);
        PostStep();
        _triggers.EndStep();
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.AtTarget && t.Version == rb.TargetVersion) continue;
            if ((rb.IsKinematic || t.Version != rb.SyncedVersion) && !SoundPose(t.Position, t.Rotation))
            {
                TakeOut(rb, $"its object was moved to {Describe(t.Position)}, out of the physics' range");
                i--;
                continue;
            }
            if (rb.IsKinematic)
            {
                var targetPos = t.Position;
                var targetRot = t.Rotation;
                var pos = PhysicsMath.V(body.Position);
                var rot = PhysicsMath.Q(body.Orientation);
                if (Vector3.Distance(pos, targetPos) > TeleportDistance || PhysicsMath.AngleBetween(rot, targetRot) > TeleportAngle)
                {
                    body.Position = PhysicsMath.J(targetPos);
                    body.Orientation = PhysicsMath.J(targetRot);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    rb.AtTarget = true;
                }
                else
                {
                    // Driven by velocity so the body sweeps to its target and keeps its contacts.
                    var velocity = (targetPos - pos) / dt;
                    var turning = PhysicsMath.AngularVelocity(rot, targetRot, dt);
                    body.Velocity = PhysicsMath.J(velocity);
                    body.AngularVelocity = PhysicsMath.J(turning);
                    // Most kinematic bodies of a level stand still most of the time (waiting figures, a
                    // parked helicopter): once one is on its target it is left alone until its transform changes.
                    rb.AtTarget = velocity == Vec3.Zero && turning == Vec3.Zero;
                }
                rb.TargetVersion = t.Version;
            }
            else if (t.Version != rb.SyncedVersion)
            {
                // Something other than the simulation may have moved the object. Only a real move
                // places the body: a parent touched without moving, or a pose set to what it was,
                // leaves the simulation (and its contacts) alone. A strand carried up by its parent
                // shifts every frame but seldom turns: a shift alone takes the cheaper way.
                var pos = t.Position;
                var rot = t.Rotation;
                bool place = rb.PlaceFromTransform;
                if (place || !SameRotation(rot, rb.SyncedRotation))
                {
                    if (place || !SamePosition(pos, rb.SyncedPosition)) body.Position = PhysicsMath.J(pos);
                    body.Orientation = PhysicsMath.J(rot);
                }
                else if (!SamePosition(pos, rb.SyncedPosition)) Shift(body, PhysicsMath.J(pos));
                rb.SyncedVersion = t.Version;
                rb.SyncedPosition = pos;
                rb.SyncedRotation = rot;
                rb.PlaceFromTransform = false;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape is null)
            {
                // A stray collider comes back once its object is somewhere the physics can take.
                if (c.Stray && c.OwnerUnchecked is { } so && so.Transform.Version != c.BuiltVersion)
                {
                    c.BuiltVersion = so.Transform.Version;
                    if (SoundPose(so.Transform.Position, so.Transform.Rotation)) { c.Stray = false; Attach(c); }
                }
                continue;
            }
            if (TriggerListeners.Refresh(c, out bool heard)) Rescan(c, heard);
            var t = c.OwnerUnchecked!.Transform;
            if (c.StaticBody is not null)
            {
                if (t.Version == c.BuiltVersion) continue;
                c.BuiltVersion = t.Version;
                if (!SoundPose(t.Position, t.Rotation))
                {
                    Detach(c);
                    StrayCollider(c, t);
                    continue;
                }
                if (t.LossyScale != c.BuiltScale) { Attach(c); continue; }
                c.StaticBody.Position = PhysicsMath.J(t.Position);
                c.StaticBody.Orientation = PhysicsMath.J(t.Rotation);
            }
            else if (c.Host is { } host)
            {
                // A root's scale is its local scale: no need to recompute the world matrix the step just dirtied.
                var scale = t.Parent is null ? t.LocalScale : t.LossyScale;
                if (scale != c.BuiltScale) { Attach(c); continue; }
                if (!ReferenceEquals(t, host.Transform) && !NearlyEqual(RelativePose(t, host.Transform), c.BuiltRelative)) Attach(c);
            }
        }
        if (_massDirty.Count > 0)
        {
            for (int i = 0; i < _massDirty.Count; i++) _massDirty[i].Body?.SetMassInertia(_massDirty[i].Mass);
            _massDirty.Clear();
        }

        for (int i = 0; i < _joints.Count; i++) _joints[i].PreStep(dt);
    }

    /// <summary>
    /// Moves a dynamic body without turning it, with the same outcome as the library's position setter:
    /// its saved contact points are dropped and it is woken; its world inertia depends on its rotation
    /// alone and stays. The setter takes each shape out of the broad-phase tree and puts it back; here a
    /// shape is put back only when its box leaves the room the tree keeps around it, and then with room
    /// (<see cref="BroadPhaseRefit"/>). While the box stays inside, every pair it can touch is already a
    /// candidate, so the step tests the same pairs.
    /// </summary>
    private void Shift(RigidBody body, in JVector position)
    {
        body.Data.Position = position;
        body.ClearContactCache();
        var tree = _world.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) BroadPhaseRefit.Refit(tree, shape);
        }
        body.SetActivationState(true);
    }

    /// <summary>
    /// A collider became heard or solid: the pairs it was kept out of are gathered again (the overlaps it
    /// is in when it becomes heard count as begun already).
    /// </summary>
    private void Rescan(Collider c, bool becameHeard)
    {
        if (c.Shape is null) return;
        _world.DynamicTree.Update(c.Shape);
        if (becameHeard) _triggers.Heard(c, _world.DynamicTree);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    /// <summary>
    /// Positions, and rotations, within a hundred-thousandth (of a unit, of a radian) of each other: the
    /// round trip through a parent's frame changes the last bits of a pose that did not move.
    /// </summary>
    private static bool SamePosition(Vec3 p, Vec3 synced) => Vector3.DistanceSquared(p, synced) <= 1e-10f;

    private static bool SameRotation(Quat r, Quat synced)
    {
        var a = new Vector4(r.X, r.Y, r.Z, r.W);
        var b = new Vector4(synced.X, synced.Y, synced.Z, synced.W);
        return MathF.Min(Vector4.DistanceSquared(a, b), Vector4.DistanceSquared(a, -b)) <= 1e-10f;
    }

    private void PostStep()
    {
        bool nested = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic) continue;
            WritePose(rb);
            nested |= rb.Transform.Parent is not null;
        }
        if (!nested) return;
        // A body written before a body above it in the hierarchy moved along with it: write it again,
        // until every body sits where the simulation left it (one more pass per level of nesting).
        for (int pass = 0; pass < 16; pass++)
        {
            bool rewrote = false;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                if (rb.IsKinematic || rb.Transform.Version == rb.SyncedVersion) continue;
                WritePose(rb);
                rewrote = true;
            }
            if (!rewrote) return;
        }
    }

    private static void WritePose(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var pos = PhysicsMath.V(body.Position);
        var rot = PhysicsMath.Q(body.Orientation);
        // A body at rest (a settled strand between the frames that carry it) leaves its transform, and
        // everything below it, untouched.
        if (t.Version == rb.SyncedVersion && pos == rb.SyncedPosition && rot == rb.SyncedRotation) return;
        t.SetPositionAndRotation(pos, rot);
        rb.SyncedVersion = t.Version;
        rb.SyncedPosition = pos;
        rb.SyncedRotation = rot;
    }

    public override void OnSceneUnloading(Scene scene)
    {
        _triggers.Clear();
        Hulls.Clear();
    }

    /// <summary>
    /// The copies reserved for play take their bodies and shapes when they are dropped: spares made now,
    /// while the level loads, spare making them then.
    /// </summary>
    public override void OnSceneLoaded(Scene scene)
    {
        // A crowd in the last level may have grown the candidate-pair table; the new level starts small.
        CandidatePairTable.Shrink(_world.DynamicTree);
        NarrowPhaseBuffers.Make();
        int bodies = 0, volumes = 0, solids = 0;
        foreach (var copy in Engine.Reserve.Waiting)
        {
            bodies += BodiesOf(copy);
            foreach (var c in copy.GetComponentsInChildren<Collider>(true))
            {
                _spareShapes.Want(c);
                if (c.IsTrigger) volumes++;
                else solids++;
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].IsTrigger) volumes++;
            else solids++;
        // The level's own colliders are built at the first step and take their sets first.
        for (int i = 0; i < _dirtyColliders.Count; i++)
            if (_dirtyColliders[i].Primitive is null) _spareShapes.Want(_dirtyColliders[i]);
        _spareShapes.StockWanted();
        _spares.Stock(bodies + SpareBodies.AwakeKept);
        scene.ForEachObject(CountCollidersBelow);
        foreach (var copy in Engine.Reserve.Waiting)
            foreach (var rb in copy.GetComponentsInChildren<Rigidbody>(true)) MakeRoomForColliders(rb);
        _spares.MakeRoomForShapes(_mostCollidersBelow);
        int colliders = Engine.Reserve.CountWaiting<Collider>();
        _colliders.EnsureCapacity(_colliders.Count + colliders);
        _triggers.Expect(_colliders.Count + colliders, volumes);
        _bodies.EnsureCapacity(_bodies.Count + Engine.Reserve.CountWaiting<Rigidbody>());
        // A step in which many bodies change their shapes (an end run) lists them all.
        _massDirty.EnsureCapacity(_bodies.Capacity);
        _joints.EnsureCapacity(_joints.Count + Engine.Reserve.CountWaiting<Joint>());
        // Two contacts a solid collider at once: the levels' busiest moments after the start held 1-10
        // with 20-26 solid colliders in their reserved copies.
        LibraryRoom.ForLevel(_world, _colliders.Count + colliders, _world.RigidBodies.Count,
            Math.Max(LibraryRoom.LeastContacts, 2 * solids));
    }

    private void CountCollidersBelow(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is Rigidbody rb) MakeRoomForColliders(rb);
    }

    private int _mostCollidersBelow;

    /// <summary>
    /// Gives a body room for the colliders below it, hidden ones too (an aim mark first shown in play
    /// joins the cannon's body): its list of carried colliders now, its library body's shapes when it is made.
    /// </summary>
    private void MakeRoomForColliders(Rigidbody rb)
    {
        int n = 0;
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
            if (ReferenceEquals(c.SceneObject.GetComponentInParent<Rigidbody>(true), rb)) n++;
        rb.CollidersBelow = Math.Max(1, n);
        _mostCollidersBelow = Math.Max(_mostCollidersBelow, n);
        rb.Carried.EnsureCapacity(n);
        if (rb.Body is not null) LibraryRoom.ForShapes(rb.Body, n);
    }

    /// <summary>The library bodies an object tree takes in the world: one a rigid body, one a collider without one.</summary>
    private static int BodiesOf(SceneObject root)
    {
        int n = root.GetComponentsInChildren<Rigidbody>(true).Length;
        foreach (var c in root.GetComponentsInChildren<Collider>(true))
            if (c.SceneObject.GetComponentInParent<Rigidbody>(true) is null) n++;
        return n;
    }
}
