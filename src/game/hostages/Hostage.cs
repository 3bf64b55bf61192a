using Platform;
using Tavrin;
using Velkor;

/// <summary>
/// A hostage figure: falls from a window, is caught once by a web strand link (which then hangs a
/// victim of its own), is lost in a miss zone, taken over by the finish, nudged by other figures, and
/// owns the figure's ragdoll (limbs asleep, released, settled).
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class Hostage : Component
{
    public SceneObject? Hand1;
    public SceneObject? Hand2;
    public SceneObject? Hand3;
    /// <summary>Pop-up shown at a catch; the hero's net catch shows and hides it directly.</summary>
    public SceneObject? _popup;
    public ParticleEffect? HitFx;
    public SceneObject? WebNet;
    /// <summary>Which victim template the catching link hangs.</summary>
    public int id;

    private readonly List<Collider> _ragDollColliders = new();

    public Animator? _animator;
    [LevelField] private SceneObject? _hip;
    [LevelField] private Collider? _collider;
    [LevelField] private SkinnedMeshRenderer? _rendrer;
    [LevelField] private Texture[]? _textures;
    [LevelField] private SceneObject? _trail;

    /// <summary>Set once a web strand link has caught this figure. Hanging victims start with it set
    /// in their template, so a neighbouring link never catches a figure that already hangs.</summary>
    public bool played;
    /// <summary>Set once the figure has been nudged; it is nudged at most once.</summary>
    [NotLevelData] public bool isPositioned;

    /// <summary>Seconds a knocked-off figure falls before it is removed, well out of sight by then.</summary>
    public const float KnockedOffFallSeconds = 3f;

    // Knocked off by a hazard: the figure only falls; it counts, catches, misses and triggers nothing.
    private bool _outOfPlay;

    /// <summary>True once a hazard has knocked the figure off its link.</summary>
    public bool IsOutOfPlay => _outOfPlay;

    private const float CatchImpulse = 15000f;
    private const float CaughtLinkMass = 2500f;

    /// <summary>The limb colliders collected by <see cref="TurnOffRagDoll"/>.</summary>
    public IReadOnlyList<Collider> RagDollColliders => _ragDollColliders;

    // Made with the figure (a drop's figures are copied while the level loads), so neither the
    // subscription at the start nor the one given up at removal makes a delegate in play.
    private readonly Action _disableTrail;

    public Hostage() => _disableTrail = DisableTrail;

    protected override void Start()
    {
        RandomAnimationNTexture();
        Need(EolTrigger.Instance).EolStart.Subscribe(_disableTrail);
    }

    protected override void OnDisable() => EolTrigger.Instance?.EolStart.Unsubscribe(_disableTrail);

    /// <summary>Picks one of the two falling poses.</summary>
    public void RandomAnimationNTexture() =>
        Need(_animator).SetTrigger(GameRandom.Range(0, 2) == 1 ? "Fall1" : "Fall2");

    protected override void OnTriggerEnter(Collider other)
    {
        if (_outOfPlay) return;
        var touched = other.SceneObject;
        if (touched.CompareTag("Chain") && !played) CatchOn(touched);
        if (touched.CompareTag("Miss"))
        {
            Need(HostageCollectCount.Instance).Miss();
            CountFeedback.Missed(Transform.Position);
            Destroy(SceneObject);
        }
        if (touched.CompareTag("Finish")) ReachFinish(touched);
        // Figures touch again and again while they bunch; only the first nudge does anything, so a
        // figure already nudged, or with its nudge still to come, schedules none.
        if (touched.CompareTag("Hostage") && !isPositioned && !IsInvoking(nameof(SnapToPosDelay))) Invoke(nameof(SnapToPosDelay), 0.6f);
    }

    /// <summary>Links kept between two victims on a strand, where it has room.</summary>
    public const int VictimSpacing = 4;

    // The victim hangs on the link nearest the touched one that has room, so the rescued spread along
    // the strand instead of bunching into one blob; that link takes the figure's weight and sags.
    private void CatchOn(SceneObject touched)
    {
        var link = touched.GetComponentInParent<XChain>() is { } strand ? strand.HangingLinkNear(touched, VictimSpacing) : touched;
        Need(HostageCollectCount.Instance).Collect();
        CountFeedback.Caught(link.Transform.Position);
        Need(_trail).SetActive(false);
        Need(_animator).SetTrigger("Hang");
        GameConsole.Log("-");

        // The hands stay with the link after the figure is gone.
        var linkTransform = link.Transform;
        Need(Hand1).Transform.SetParent(linkTransform, true);
        Need(Hand2).Transform.SetParent(linkTransform, true);
        Need(Hand3).Transform.SetParent(linkTransform, true);
        Transform.SetParent(linkTransform, true);

        StopDelay(link);

        NeedComponent<Rigidbody>().Constraints |= RigidbodyConstraints.FreezeRotation;
        NeedComponent<Collider>(link).Enabled = false;
        Vec3 at = linkTransform.Position;
        ParticleEffect.PlayOnce(Need(HitFx), at, Quat.Identity);

        // The heavy kick down makes the strand sag under the caught figure.
        var linkBody = NeedComponent<Rigidbody>(link);
        linkBody.Mass = CaughtLinkMass;
        linkBody.AddForce(new Vec3(0f, -CatchImpulse, 0f), ForceMode.Impulse);
        linkBody.Constraints |= RigidbodyConstraints.FreezeRotation;

        if (_popup != null && _popup.GetComponent<ParticleEffect>() is { } burst) ParticleEffect.PlayOnce(burst, at, Quat.Identity, 1f);
        else if (_popup != null) Destroy(Instantiate(_popup, at, Quat.Identity), 1f);
        played = true;
    }

    /// <summary>
    /// The catch's hit burst and pop-up play from one copy each that the effects keep between catches:
    /// that copy is made now, while the level loads (called on a drop's figure template).
    /// </summary>
    public void ReserveCatchEffects()
    {
        if (HitFx != null) SceneObject.ReserveUpTo(HitFx.SceneObject);
        if (_popup != null) SceneObject.ReserveUpTo(_popup);
    }

    /// <summary>Hands the victim choice to the catching link's slot and removes the figure (at the end of the frame).</summary>
    public void StopDelay(SceneObject g)
    {
        var slot = g.GetComponent<Spawn>()
            ?? throw new InvalidOperationException($"chain link '{g.Name}' has no Spawn to hang hostage {id} on.");
        slot.index = id;
        slot.SpawnNow = true;
        Destroy(SceneObject);
    }

    private void ReachFinish(SceneObject finish)
    {
        Transform.SetParent(finish.Transform, true);
        NeedComponent<Rigidbody>().IsKinematic = true;
        Tween.LocalMoveY(Transform, -6.25f, 0.1f);
        NeedComponent<Mover>(Need(_animator).SceneObject).Enabled = true;
    }

    /// <summary>A small one-time vertical nudge, 0.3 up or down, so touching figures do not overlap.</summary>
    public void SnapToPosDelay()
    {
        if (isPositioned) return;
        bool down = GameRandom.Range(0, 2) == 1;
        float y = Transform.LocalPosition.Y;
        Tween.LocalMoveY(Transform, down ? y - 0.3f : y + 0.3f, 0.3f);
        isPositioned = true;
    }

    public void DisableTrail()
    {
        if (_trail != null) _trail.SetActive(false);
    }

    /// <summary>Puts the limbs to sleep: triggers on weightless kinematic bodies without gravity.</summary>
    public void TurnOffRagDoll()
    {
        var own = SceneObject;
        foreach (var c in GetComponentsInChildren<Collider>())
        {
            if (ReferenceEquals(c.SceneObject, own)) continue;
            c.IsTrigger = true;
            var body = LimbBody(c);
            body.UseGravity = false;
            body.IsKinematic = true;
            body.Mass = 0.0001f;
            _ragDollColliders.Add(c);
        }
    }

    /// <summary>Releases the ragdoll: the animator and main collider give way to light, falling limbs.</summary>
    public void TurnOnRagDoll()
    {
        Need(Gamemanager.Instance).RagDollEnable();
        Need(_animator).Enabled = false;
        Need(_collider).Enabled = false;
        NeedComponent<Rigidbody>().IsKinematic = true;
        for (int i = 0; i < _ragDollColliders.Count; i++)
        {
            var c = _ragDollColliders[i];
            c.IsTrigger = false;
            var body = LimbBody(c);
            body.Mass = 0.001f;
            body.UseGravity = true;
            body.IsKinematic = false;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        Invoke(nameof(TurnOnRagDoll1), 2f);
    }

    /// <summary>Settles the released ragdoll by lightening its limbs further.</summary>
    public void TurnOnRagDoll1()
    {
        for (int i = 0; i < _ragDollColliders.Count; i++) LimbBody(_ragDollColliders[i]).Mass = 0.0001f;
    }

    public void MakeAllTrigger()
    {
        for (int i = 0; i < _ragDollColliders.Count; i++) _ragDollColliders[i].IsTrigger = true;
    }

    public void VelocityZero()
    {
        NeedComponent<Rigidbody>().Velocity = Vec3.Zero;
        for (int i = 0; i < _ragDollColliders.Count; i++)
        {
            var body = LimbBody(_ragDollColliders[i]);
            body.Velocity = Vec3.Zero;
            body.Constraints = RigidbodyConstraints.FreezeRotation;
        }
    }

    /// <summary>
    /// A hazard knocked the figure off its link: it lets go and falls out of play, through everything
    /// (its colliders are triggers), tagged as no hostage, so no miss zone, death zone, helicopter or
    /// hazard takes it for one, and is removed once out of sight. The tweens that hang it on its link
    /// end first, at their hung pose: run on after it has left the link, they would scale and move it
    /// in the world instead, twenty times too big and across the screen.
    /// </summary>
    public void KnockOff()
    {
        if (_outOfPlay) return;
        _outOfPlay = true;
        CancelInvoke();
        Tween.Kill(Transform, complete: true);
        MakeAllTrigger();
        NeedComponent<Collider>().IsTrigger = true;
        SceneObject.Tag = "Untagged";
        Transform.SetParent(null, true);
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        Destroy(SceneObject, KnockedOffFallSeconds);
    }

    /// <summary>Lets the figure drop through solid ground.</summary>
    public void FallOff() => NeedComponent<Collider>().IsTrigger = true;

    public void MoveAndDance() => Tween.LocalMoveZ(Transform, 3f, 1f);

    // The message is built only when the body is missing: the ragdoll asks for every limb's body at every switch.
    private Rigidbody LimbBody(Collider c)
    {
        var body = c.AttachedRigidbody;
        return EngineObject.IsAlive(body) ? body! : Need(body, $"A body for limb '{c.Name}'");
    }
}
