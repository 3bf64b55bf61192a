using Platform;

/// <summary>
/// The hero's body on a sling level. When the hero starts the sling, the body is pulled back along the web
/// strand in two moves while the strand tilts back and tightens, and the sling with its cannon comes on
/// after the first move; the cannon's shot lets the strand go and the body returns to idle. Also slows the
/// body at the end run and turns it to dance when the boss dies.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class SlingShot : Component, ILevelChecked
{
    private const float PullBackSeconds = 1.5f;
    private const float EndRunZ = -1.83f;
    private static readonly Vec3 FacingCamera = new(0f, -140f, 0f);

    /// <summary>Marker whose local position is where the first pull-back move ends.</summary>
    [LevelField] private Transform? _backFlipPos;

    /// <summary>Raised when the pull-back begins.</summary>
    public readonly GameEvent OnSlingShotPullEvent = new();

    /// <summary>The aiming cannon whose shot releases the strand.</summary>
    [LevelField] private CannonController? _cannonController;

    /// <summary>Local Z the body reaches in the second pull-back move.</summary>
    [LevelField] private float _pullBackAxis;

    /// <summary>The sling object with the cannon, switched on after the first move.</summary>
    [LevelField] private SceneObject? _slingShot;

    /// <summary>The hero this body belongs to.</summary>
    public MainPlayer? mainPlayer;

    /// <summary>The sling pulls back the hero it hangs under.</summary>
    public string? LevelProblem() => GetComponentInParent<MainPlayer>() is null ? "it is not under the hero (no MainPlayer on its object or above it)" : null;

    protected override void Start()
    {
        mainPlayer = GetComponentInParent<MainPlayer>();
        Need(mainPlayer).SlingShotStart.Subscribe(MoveBack);
        var cannon = Need(_cannonController);
        cannon.OnTrjectopryShot.Subscribe(LetGoRope);
        cannon.OnTrjectopryShot.Subscribe(IdleAnim);
        // The cannon is hidden until the pull-back: what it needs to aim and fire is made now, not then.
        cannon.ReserveShot();
        cannon.GetComponent<DrawProjection>()?.MakeRoom();
        var eol = Need(EolTrigger.Instance).EolStart;
        eol.Subscribe(DcreaseAnimSpeed);
        eol.Subscribe(SpidyMoveBack);

        // Each reaction finds the boss afresh; a level without a fight has no boss to react to.
        FightManager.FindBoss()?.OnBossDeath.Subscribe(RoatateTowardsCam);
        FightManager.FindBoss()?.OnBossDeath.Subscribe(DanceAnim);
    }

    /// <summary>The pull-back: the carried hostages turn, the strand tilts back, the body moves to the marker.</summary>
    public void MoveBack()
    {
        OnSlingShotPullEvent.Raise();
        First<HostageCollector>().MakeAllHostagesRotateBack();
        First<XChain>().Drag();
        Tween.LocalMove(Transform, Need(_backFlipPos).LocalPosition, PullBackSeconds)
            .OnComplete(this, static s => s.PullBackFurther());
    }

    // The second move: the strand tightens, the cannon comes on and the body draws back along Z.
    private void PullBackFurther()
    {
        First<XChain>().Pull();
        EnablesSlighShot();
        Tween.LocalMoveZ(Transform, _pullBackAxis, PullBackSeconds);
    }

    public void EnablesSlighShot()
    {
        var sling = Need(_slingShot);
        sling.SetActive(true);
        var cannon = sling.GetComponentInChildren<CannonController>(includeInactive: true)
            ?? throw new InvalidOperationException($"The sling '{sling.Name}' has no CannonController.");
        cannon.Enabled = true;
    }

    public void LetGoRope() => First<XChain>().LetGo();

    public void IdleAnim()
    {
        var animator = BodyAnimator();
        animator.Speed = 1f;
        animator.SetTrigger("Idle");
    }

    public void DcreaseAnimSpeed() => BodyAnimator().Speed = 0.8f;

    public void SpidyMoveBack() => Tween.LocalMoveZ(Transform, EndRunZ, 0.1f);

    public void RoatateTowardsCam() => Tween.LocalRotate(Transform, FacingCamera, 0.2f);

    public void DanceAnim() => BodyAnimator().SetTrigger("Dance");

    private Animator BodyAnimator() =>
        GetComponent<Animator>() ?? throw new InvalidOperationException($"The sling body '{Name}' has no animator.");

    // Searched at every call: the scene's first active component of the type.
    private static T First<T>() where T : Component =>
        FindObjectOfType<T>() ?? throw new InvalidOperationException($"The scene has no active {typeof(T).Name}.");
}
