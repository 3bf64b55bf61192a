using JWorld = Jitter2.World;

namespace Platform;

/// <summary>
/// Base of the joints: ties the rigid body on this object to <see cref="ConnectedBody"/> at
/// <see cref="Anchor"/> (this object's local space). With no connected body nothing is held, so
/// setting it to none releases what hung on it. Jointed bodies do not collide with each other.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vec3 _anchor;
    private Vec3 _connectedAnchor;
    private bool _autoConfigure = true;

    internal PhysicsWorld? World;
    /// <summary>The bodies the current constraint ties, to release it when either leaves.</summary>
    private protected Rigidbody? BuiltOwn;
    private protected Rigidbody? BuiltConnected;

    [LevelField]
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Changed(); }
    }

    /// <summary>The joint point in this object's local space.</summary>
    [LevelField, LevelRange(-PhysicalRanges.MaxPosition, PhysicalRanges.MaxPosition)]
    public Vec3 Anchor { get => _anchor; set { _anchor = value; Changed(); } }

    /// <summary>The joint point in the connected body's local space (set from the anchor when configured automatically).</summary>
    [LevelField, LevelRange(-PhysicalRanges.MaxPosition, PhysicalRanges.MaxPosition)]
    public Vec3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; Changed(); } }

    [LevelField]
    public bool AutoConfigureConnectedAnchor { get => _autoConfigure; set { _autoConfigure = value; Changed(); } }

    /// <summary>True while a constraint holds the two bodies together.</summary>
    public bool IsConnected => BuiltOwn is not null;

    private protected void Changed() => World?.MarkJointDirty(this);

    internal bool Uses(Rigidbody rb) => ReferenceEquals(BuiltOwn, rb) || ReferenceEquals(BuiltConnected, rb);

    /// <summary>Drops the current constraint and builds one for the current settings.</summary>
    internal void Rebuild(JWorld world)
    {
        Release(world);
        var own = OwnerUnchecked?.GetComponent<Rigidbody>();
        if (own?.Body is null)
        {
            if (own is null) GameConsole.Error($"{GetType().Name} on '{Name}' needs a Rigidbody on the same object.");
            return;
        }
        var other = _connectedBody;
        if (other is null || other.IsDestroyed || other.Body is null || ReferenceEquals(other, own)) return;
        var worldAnchor = Transform.TransformPoint(_anchor);
        Vec3 worldConnected;
        if (_autoConfigure)
        {
            _connectedAnchor = other.Transform.InverseTransformPoint(worldAnchor);
            worldConnected = worldAnchor;
        }
        else
        {
            worldConnected = other.Transform.TransformPoint(_connectedAnchor);
        }
        Build(world, own, other, worldAnchor, worldConnected);
        BuiltOwn = own;
        BuiltConnected = other;
        (own.JointPartners ??= new()).Add(other);
        (other.JointPartners ??= new()).Add(own);
    }

    internal void Release(JWorld world)
    {
        if (BuiltOwn is null) return;
        Remove(world);
        BuiltOwn.JointPartners?.Remove(BuiltConnected!);
        BuiltConnected?.JointPartners?.Remove(BuiltOwn);
        BuiltOwn = null;
        BuiltConnected = null;
    }

    private protected abstract void Build(JWorld world, Rigidbody own, Rigidbody other, Vec3 worldAnchor, Vec3 worldConnectedAnchor);

    private protected abstract void Remove(JWorld world);

    /// <summary>
    /// Before each world step: springs, and the joint point's impulse starts afresh. Carried over from the
    /// step before, as the library does, it makes a long chain of joints (the web strand's 25 links)
    /// gain energy in every step its solver iterations leave unfinished, until the links fly apart and
    /// their poses are no longer numbers.
    /// </summary>
    internal virtual void PreStep(float dt) { }

    protected override void OnEnable() => SceneObject.Engine.GetSystem<PhysicsWorld>().Register(this);
    protected override void OnDisable() => World?.Unregister(this);
    protected override void OnDestroy() => World?.Unregister(this);
}
