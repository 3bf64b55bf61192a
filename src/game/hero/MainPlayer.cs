using Platform;
using Tavrin;
using Tessik;

/// <summary>
/// The hero: reacts to what it touches (hostages in levels without a net, jump marks, collectables),
/// announces its events, hands the level to the player when the opening ends, falls when an enemy gets it,
/// and runs to the finish at the end of the level.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class MainPlayer : Component, ILevelChecked
{
    private static readonly Vec3 CaughtChildPosition = new(-0.16f, -1.7658f, 0.02f);
    private static readonly Vec3 CaughtChildEuler = new(0f, -180f, 0f);
    private static readonly Vec3 WebNetTurnedEuler = new(180f, 0f, 0f);
    private static readonly Vec3 FirstVictimTilt = new(-12.348f, 0f, 0f);
    private const float WebNetStretchZ = 5.192743f;

    [LevelField] private SkinnedMeshRenderer? _spiderMat;
    [LevelField] private Texture? _spiderTex;

    /// <summary>User-interface pop that plays "webShootPop" on a collect.</summary>
    public Animator? WebShootPop;

    [LevelField] private SceneObject? _shootingAbility;
    [LevelField] private Animator? _anim;

    /// <summary>The sling shot should start its pull-back.</summary>
    public readonly GameEvent SlingShotStart = new();

    /// <summary>Available to level data; nothing in the game raises it.</summary>
    public readonly GameEvent OnPointAttachEvent = new();

    /// <summary>The hero has picked up a collectable.</summary>
    public readonly GameEvent OnCollectEvent = new();

    [LevelField] private ParticleEffect? _collectFx;
    [LevelField] private float _eolZ = 0f;
    [LevelField] private SceneObject? _anchor;
    [LevelField] private SkinnedMeshRenderer? _skinnedMeshRenderer;

    // The hero's model: the first animator at or below the hero, depth-first.
    private Animator ModelAnimator =>
        GetComponentInChildren<Animator>() ?? throw new InvalidOperationException("The hero has no model animator.");

    /// <summary>The hero steers through the rig it hangs in: without one the scene cannot start.</summary>
    public string? LevelProblem() => GetComponentInParent<Controller>() is null ? "the hero has no steering Controller among its ancestors" : null;

    protected override void Start()
    {
        var eol = Need(EolTrigger.Instance);
        eol.EolStart.Subscribe(EolStuffs);
        eol.EolStart.Subscribe(RaiseHeightOFPoints);

        var rig = GetComponentInParent<Controller>()
            ?? throw new InvalidOperationException("The hero has no steering Controller among its ancestors.");
        Tween.LocalMoveX(rig.Transform, 1f, 0.3f);

        Need(_skinnedMeshRenderer).Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var touched = other.SceneObject;
        if (touched.CompareTag("Hostage") && Need(Gamemanager.Instance).NoNetScene) CatchDirectly(touched);
        if (touched.CompareTag("Jump"))
        {
            other.Enabled = false;
            ModelAnimator.SetTrigger("Jump");
        }
        if (touched.CompareTag("Collectable")) Collect(touched);
    }

    // A hostage caught straight onto the level's ball: turned into the net, shown with its pop-up.
    private void CatchDirectly(SceneObject touched)
    {
        var hostage = touched.GetComponent<Hostage>()
            ?? throw new InvalidOperationException($"'{touched.Name}' is tagged Hostage but has no Hostage component.");
        var ball = FindObjectOfType<ball>()
            ?? throw new InvalidOperationException("This level has no net but no ball to park caught hostages on.");
        var h = hostage.Transform;
        h.SetParent(ball.Transform, true);

        if (hostage.id != 0)
        {
            Tween.LocalRotate(WebNetOf(hostage).Transform, WebNetTurnedEuler, 0.2f);
            Tween.LocalMoveZ(h, h.LocalPosition.Z + 1f, 0.2f);
            var body = h.GetChild(0);
            Tween.LocalMove(body, CaughtChildPosition, 0.1f);
            Tween.LocalRotate(body, CaughtChildEuler, 0.2f).OnComplete(hostage, _showCaught);
        }
        else
        {
            Tween.LocalMoveZ(h, h.LocalPosition.Z + 1f, 0.2f);
            Tween.LocalRotate(h, FirstVictimTilt, 0.2f).OnComplete(hostage, _showCaught);
        }

        var net = WebNetOf(hostage);
        net.SetActive(true);
        Tween.ScaleZ(net.Transform, WebNetStretchZ, 0.5f);
        _hidePopup.Start(this, hostage);
        Need(hostage._animator).Play("Stuck");
        ModelAnimator.SetTrigger("Shoot");
        NeedComponent<Rigidbody>(hostage.SceneObject).IsKinematic = true;
        GameConsole.Log("+++");
        NeedComponent<Collider>(hostage.SceneObject).Enabled = false;

        // A hostage in hand is a rescue like one on the strand; a second contact with the same figure is not another.
        if (hostage.played) return;
        hostage.played = true;
        Need(HostageCollectCount.Instance).Collect();
        CountFeedback.Caught(hostage.Transform.Position);
    }

    private SceneObject WebNetOf(Hostage hostage) => Need(hostage.WebNet);

    // A hostage's pop-up is optional; the hit effect is not.
    // Made with the hero, so a catch binds no new callback.
    private readonly Action<Hostage> _showCaught;

    public MainPlayer() => _showCaught = ShowCaught;

    private void ShowCaught(Hostage hostage)
    {
        if (hostage._popup != null) hostage._popup.SetActive(true);
        Need(hostage.HitFx).Play();
    }

    // A caught hostage's pop-up goes a second after the catch (a routine made once and run again, with
    // runs for the few catches a second can bring).
    private readonly WaitThenRoutine<Hostage> _hidePopup = new(null, new WaitForSeconds(1f), static hostage =>
    {
        if (hostage._popup != null) hostage._popup.SetActive(false);
    }, runs: 4);

    private void Collect(SceneObject collectable)
    {
        Need(_spiderMat).Material.MainTexture = _spiderTex;
        Need(WebShootPop).Play("webShootPop");
        OnCollectEvent.Raise();
        Need(_shootingAbility).SetActive(true);
        Need(_collectFx).Play();
        var holder = collectable.Transform.Parent
            ?? throw new InvalidOperationException($"Collectable '{collectable.Name}' has no parent object to remove.");
        Destroy(holder.SceneObject);
    }

    /// <summary>The player takes over: the run-style movers start, the anchor shows, the hero shoots its web.</summary>
    public void MoveLeft()
    {
        Need(Gamemanager.Instance).StartMoving = true;
        Need(_anchor).SetActive(true);
        Need(_anim).SetTrigger("ShootLeft");
    }

    /// <summary>Seconds from a fall to the restart.</summary>
    public const float FallRestartSeconds = 2f;

    /// <summary>The hero drops through the level; the first scene is loaded 2 s later.</summary>
    public void Falloff()
    {
        Invoke("Reset", FallRestartSeconds);
        var hub = Need(Gamemanager.Instance);
        hub.EndGame = true;
        hub.HeroFell();
        var body = NeedComponent<Rigidbody>();
        body.IsKinematic = false;
        NeedComponent<Collider>().Enabled = false;
        body.UseGravity = true;
        Need(GetComponentInChildren<SkinnedMeshRenderer>()).Enabled = false;
    }

    // Reached only through the delayed call of Falloff: a fall restarts from the first scene, with no screen.
    private void Reset()
    {
        Tween.KillAll(false);
        SceneObject.Engine.Scenes.LoadScene(0);
    }

    // Called by name from level data (e.g. the hero's clips); the only raiser of SlingShotStart.
    private void StartSlingShit() => SlingShotStart.Raise();

    // Called by name from level data.
    private void BackFlipDelay() => ModelAnimator.SetTrigger("BackFlip");

    private void EolStuffs()
    {
        Need(_anchor).SetActive(false);
        Tween.LocalRotate(ModelAnimator.Transform, Vec3.Zero, 0.2f).OnComplete(this, static p => p.RunToEnd());
    }

    private void RunToEnd()
    {
        ModelAnimator.SetTrigger("Run");
        Tween.LocalMoveX(Transform, 0f, 3.1f);
        Tween.LocalMoveZ(Transform, _eolZ, 3.1f).SetEase(EaseCurve.Linear)
            .OnComplete(this, static p => p.ModelAnimator.SetTrigger("FightIdle"));
    }

    private void RaiseHeightOFPoints()
    {
        Tween.LocalMoveY(Transform, 2.96f, 1f);
        Tween.LocalMoveY(ModelAnimator.Transform, -8.52f, 0.2f);
    }
}
