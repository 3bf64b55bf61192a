using Platform;

/// <summary>
/// The venom creature: walks straight along its own direction until something touches it. A hostage
/// is snatched (the carrier loses its oldest, a dummy of the snatched one shows in the grip), the hero
/// is bitten (it falls and the level is lost); either way the creature then leaps away out of the
/// level. A web ball wraps it in a net and it drops out of the level.
/// </summary>
public sealed class MovingEnemy : Component
{
    [LevelField] private ParticleEffect? _hitFx;
    [LevelField] private SceneObject? _webNet;
    /// <summary>Walking direction in the creature's own axes.</summary>
    public Vec3 diretion;
    [LevelField] private float _moveSpeed;
    [LevelField] private Animator? _anim;
    private bool _stop;

    private const float WebHitDelay = 0.3f;
    private const float SnatchedMass = 40f;
    private const float LeapZ = 9.51f;
    private static readonly Vec3 LeapEnd = new(-1.127229f, -10.74f, 0f);
    private const float WebbedDrop = 30f;
    private static readonly Vec3 WebbedEuler = new(0f, -90f, 0f);
    private static readonly Vec3 NetLocalPosition = new(-0.16f, 0f, 0f);
    private static readonly Vec3 NetLocalEuler = new(-90f, 0f, 0f);
    private static readonly Vec3 NetScale = new(1f, 1f, 1.3f);

    /// <summary>True once the creature no longer walks (bitten, snatched or webbed); never reset.</summary>
    public bool Stopped => _stop;

    /// <summary>Walking speed along <see cref="diretion"/>; 0 once it leaps away.</summary>
    public float MoveSpeed => _moveSpeed;

    protected override void Update()
    {
        if (!_stop) Transform.Translate(diretion * (_moveSpeed * Time.DeltaTime));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Projectile")) Invoke(nameof(OnWebHit), WebHitDelay);
        if (other.CompareTag("Hostage")) Snatch(other.SceneObject);
        if (other.CompareTag("Player")) Bite(other.SceneObject);
    }

    // A hostage touched it: it grabs one, shows the dummy of the one it touched and leaps away.
    private void Snatch(SceneObject hostage)
    {
        var identifier = Need(hostage.GetComponent<Identifier>());
        // A figure still falling from its window hangs from nothing: there is nobody to snatch it from.
        var holder = hostage.Transform.Parent;
        if (holder is null) return;
        Need(holder.SceneObject.GetComponent<Rigidbody>()).Mass = SnatchedMass;
        ShakeCamera();
        TurnOff();
        try
        {
            Need(_anim).SetTrigger("Hit");
        }
        finally
        {
            // Its collider is off: it must not walk on through the hero, whatever fails from here.
            _leap.Start(this, this);
        }
        Need(HostageCollector.Instance).VenomOnGrab(hostage.Transform);
        var bite = Need(GetComponentInChildren<VenomBite>());
        bite.SetActive(identifier.id);
        Need(bite.Fx).SetActive(true);
    }

    // The hero touched it: the hero is bitten and falls, and the creature leaps away with it.
    private void Bite(SceneObject hero)
    {
        Need(_anim).SetTrigger("Hit");
        Need(HostageCollector.Instance).SpidyOnCollsion();
        TurnOff();
        _leap.Start(this, this);
        var bite = Need(GetComponentInChildren<VenomBite>());
        Need(bite.Spidy).SetActive(true);
        ShakeCamera();
        Need(hero.GetComponent<MainPlayer>()).Falloff();
        Need(bite.Fx).SetActive(true);
    }

    private static void ShakeCamera()
    {
        var cam = Camera.Main;
        if (cam is not null) Tween.ShakePosition(cam.Transform, 0.2f, 0.5f, 10, 90f, false, true);
    }

    private void TurnOff() => Need(GetComponent<Collider>()).Enabled = false;

    /// <summary>The leap away: a short crouch, a dash toward the roofs, then one jump off the level.</summary>
    private readonly WaitThenRoutine<MovingEnemy> _leap = new(static e => e.Crouch(), new WaitForSeconds(0.1f), static e => e.Dash());

    private void Crouch()
    {
        // A missing animator was already reported by the touch that started the leap; the leap goes on.
        if (_anim != null) _anim.SetTrigger("Jump");
        _moveSpeed = 0f;
        _stop = true;
    }

    private void Dash() =>
        Tween.MoveZ(Transform, LeapZ, 0.7f).SetEase(EaseCurve.InSine)
            .OnComplete(Transform, static t => Tween.Jump(t, LeapEnd, 5f, 1, 2f));

    /// <summary>The webbed fall: wrapped in the net, it drops out of the level. Called by name after a shot.</summary>
    public void OnWebHit()
    {
        Need(GetComponentInChildren<TrailRenderer>(true)).Enabled = true;
        _stop = true;
        Tween.MoveY(Transform, Transform.Position.Y - WebbedDrop, 3.5f);
        var net = Need(_webNet);
        net.SetActive(true);
        Need(_hitFx).Play();
        Tween.Rotate(Transform, WebbedEuler, 0.1f);
        Tween.LocalMove(net.Transform, NetLocalPosition, 0f);
        Tween.LocalRotate(net.Transform, NetLocalEuler, 0f);
        Tween.Scale(net.Transform, NetScale, 0.4f);
        TurnOff();
        Need(_anim).SetTrigger("Die");
    }
}
