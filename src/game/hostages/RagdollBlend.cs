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

    private Rigidbody[] _limbs = [];
    private Vec3[] _physicsPosition = [];
    private Quat[] _physicsRotation = [];

    protected override void Start()
    {
        _limbs = GetComponentsInChildren<Rigidbody>();
        _physicsPosition = new Vec3[_limbs.Length];
        _physicsRotation = new Quat[_limbs.Length];
    }

    // Every-frame steps run after the physics steps and before the animator: the poses read here are physics'.
    protected override void Update()
    {
        for (int i = 0; i < _limbs.Length; i++)
        {
            var body = _limbs[i];
            if (body == null) continue;
            var t = body.Transform;
            _physicsPosition[i] = t.Position;
            _physicsRotation[i] = t.Rotation;
        }
    }

    // After-frame steps run once the animator has posed the bones.
    protected override void LateUpdate()
    {
        float w = Math.Clamp(PhysicsWeight, 0f, 1f);
        if (w <= 0f) return;
        for (int i = 0; i < _limbs.Length; i++)
        {
            var body = _limbs[i];
            if (body == null || body.IsKinematic || !body.IsActiveAndEnabled) continue;
            var t = body.Transform;
            if (t.Position == _physicsPosition[i] && t.Rotation == _physicsRotation[i]) continue; // the animator left it alone
            t.SetPositionAndRotation(Vec3.Lerp(t.Position, _physicsPosition[i], w), Quat.Slerp(t.Rotation, _physicsRotation[i], w));
        }
    }

    /// <summary>The limb bodies this blend works on (collected at scene start).</summary>
    public int LimbCount => _limbs.Length;
}
