using Platform;

/// <summary>
/// Sits on a figure's animated object and blends the physics pose of its loose limbs into the animated
/// pose: each frame, a bone whose body is dynamic ends <see cref="PhysicsWeight"/> of the way from the
/// animator's pose toward where physics put it. Switched off, the animator alone poses the figure (the
/// end-of-level line-up does that so the figures stand still in their idle pose).
/// </summary>
public sealed class RagdollBlend : Component
{
    /// <summary>0 keeps the animated pose, 1 keeps the physics pose.</summary>
    public float PhysicsWeight = 0.5f;

    // Every falling figure has a blend, so its working arrays are kept when the figure is removed
    // and handed to the next figure with as many limbs: a drop in the middle of play then makes none.
    private sealed class Working(int count)
    {
        public readonly Rigidbody[] Limbs = new Rigidbody[count];
        public readonly Vec3[] PhysicsPosition = new Vec3[count];
        public readonly Quat[] PhysicsRotation = new Quat[count];
    }

    private static readonly Working None = new(0);
    [ThreadStatic] private static SpareSets<Working>? _spare;
    [ThreadStatic] private static List<Rigidbody>? _found;

    private Working _working = None;

    // A copy takes a set for its limbs as it is built, which for a figure reserved while the level
    // loads is then, not at its drop; the limbs themselves are gathered when it starts.
    protected override void CopyFrom(Component source, CloneMap map)
    {
        _spare ??= new SpareSets<Working>(); // with its room, before the first figure is removed in play
        var found = _found ??= new List<Rigidbody>();
        SceneObject.GetComponentsInChildren(found);
        if (found.Count > 0) _working = TakeSpare(found.Count) ?? new Working(found.Count);
        found.Clear();
    }

    protected override void Start()
    {
        var found = _found ??= new List<Rigidbody>();
        SceneObject.GetComponentsInChildren(found);
        if (_working.Limbs.Length != found.Count)
        {
            GiveBack();
            if (found.Count > 0) _working = TakeSpare(found.Count) ?? new Working(found.Count);
        }
        if (found.Count > 0) found.CopyTo(_working.Limbs);
        found.Clear();
    }

    protected override void OnDestroy() => GiveBack();

    private void GiveBack()
    {
        if (_working == None) return;
        Array.Clear(_working.Limbs); // holds no removed bodies while it waits
        (_spare ??= new SpareSets<Working>()).Give(_working.Limbs.Length, _working);
        _working = None;
    }

    // A kept set is cleared as a new one would be: a limb not read yet matches no pose.
    private static Working? TakeSpare(int count)
    {
        if (_spare is not { } spare || !spare.TryTake(count, out var w)) return null;
        Array.Clear(w.PhysicsPosition);
        Array.Clear(w.PhysicsRotation);
        return w;
    }

    // Every-frame steps run after the physics steps and before the animator: the poses read here are physics'.
    protected override void Update()
    {
        var limbs = _working.Limbs;
        for (int i = 0; i < limbs.Length; i++)
        {
            var body = limbs[i];
            if (body == null) continue;
            var t = body.Transform;
            _working.PhysicsPosition[i] = t.Position;
            _working.PhysicsRotation[i] = t.Rotation;
        }
    }

    // After-frame steps run once the animator has posed the bones.
    protected override void LateUpdate()
    {
        float w = Math.Clamp(PhysicsWeight, 0f, 1f);
        if (w <= 0f) return;
        var limbs = _working.Limbs;
        var physicsPosition = _working.PhysicsPosition;
        var physicsRotation = _working.PhysicsRotation;
        for (int i = 0; i < limbs.Length; i++)
        {
            var body = limbs[i];
            if (body == null || body.IsKinematic || !body.IsActiveAndEnabled) continue;
            var t = body.Transform;
            if (t.Position == physicsPosition[i] && t.Rotation == physicsRotation[i]) continue; // the animator left it alone
            t.SetPositionAndRotation(Vec3.Lerp(t.Position, physicsPosition[i], w), Quat.Slerp(t.Rotation, physicsRotation[i], w));
        }
    }

    /// <summary>The limb bodies this blend works on (collected at scene start).</summary>
    public int LimbCount => _working.Limbs.Length;
}
