using System.Collections;
using Platform;

/// <summary>
/// The boss's side of the fight: it taunts when the end run begins, hits back whenever the player stops
/// punching for <see cref="AttackDelay"/> seconds, reacts to punches, is stunned by the finisher and at
/// its end knocked away in slow motion. Its landing raises <see cref="OnBossDeath"/>, and the level is
/// won 4 s of game time after the knock-back.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
[NeedsInScene(typeof(FighSceneTarigger))]
public sealed class FighterBoss : Component
{
    private const float TauntDelay = 1f;
    private const float HitDamage = 10f;
    private const float DamageDelay = 0.5f;
    private const float TakeHitDelay = 0.3f;
    private const float FinisherHealth = 10f;
    private const float EndDelaySeconds = 1.5f;
    private const float SlowTimeScale = 0.2f;
    private const float SlowMotionSeconds = 0.3f;
    private const float KnockBackSeconds = 1.5f;
    private const float LevelCompleteDelay = 4f;
    private const float FarJumpMeter = 0.5f;
    /// <summary>Game seconds between the player's death and the level being lost, so the fall is seen.</summary>
    public const float PlayerDeathPause = 1.5f;

    /// <summary>The knocked-back boss has landed.</summary>
    public readonly GameEvent OnBossDeath = new();

    /// <summary>This same component: its every-frame work is off until the fight starts.</summary>
    [LevelField] private FighterBoss? _fighter;
    [LevelField] private FightPanel? _fightPanel;
    [LevelField] private FightManager? _manager;
    public Animator? Anim;
    /// <summary>Game seconds without a punch after which the boss attacks.</summary>
    public float AttackDelay = 4f;
    /// <summary>Game seconds since the boss's last attack or the player's last punch.</summary>
    [NotLevelData] public float timer;
    public ParticleEffect? HitFX;
    [LevelField] private ParticleEffect? _finalHitFX;
    /// <summary>Played while stunned; its object goes away at the knock-back.</summary>
    [LevelField] private ParticleEffect? _stunnedFX;
    /// <summary>Stunned: the boss attacks no more.</summary>
    [NotLevelData] public bool isDead;

    protected override void Start()
    {
        Need(_fighter).Enabled = false;
        FighSceneTarigger.Require().OnFightStart.Subscribe(EnableFight);
        var eol = EolTrigger.Instance ?? throw new InvalidOperationException("There is no EolTrigger in the scene.");
        eol.EolStart.Subscribe(PlayTuntAnim);
        Need(_manager).PlayerFighter.OnTapComplete.Subscribe(MoveBack);
    }

    public void EnableFight() => Need(_fighter).Enabled = true;

    public void PlayTuntAnim() => _taunt.Start(this, this);

    // The boss's routines, each made with it and run again when started.
    private readonly WaitThenRoutine<FighterBoss> _taunt = new(null, new WaitForSeconds(TauntDelay), static b => b.Need(b.Anim).SetTrigger("Taunt"));
    private readonly WaitThenRoutine<FighterBoss> _slowMotion = new(static b => b.BeginSlowMotion(), new WaitForSeconds(SlowMotionSeconds), static _ => EndSlowMotion());
    private readonly WaitThenRoutine<FighterBoss> _completeLevelLater = new(null, new WaitForSeconds(LevelCompleteDelay), static _ => Gamemanager.Require().LevelCompleted());

    protected override void Update()
    {
        var manager = Need(_manager);
        if (manager.IsGameOver || isDead) return;
        timer += Time.DeltaTime;
        if (timer < AttackDelay) return;
        timer = 0f;
        Need(Anim).SetTrigger("Attack");
        manager.PlayerFighter.GotHit();
        _healthDecrease.Start(this);
    }

    private static readonly WaitForSeconds DamageWait = new(DamageDelay), PlayerDeathWait = new(PlayerDeathPause);

    // Started at every attack: made once, run again.
    private readonly ResettableRoutine _healthDecrease;

    public FighterBoss() => _healthDecrease = new(() => new HealthDecreaseSteps(this));

    /// <summary>The attack lands half a second after the swing; one that empties the player's bar loses the fight.</summary>
    private sealed class HealthDecreaseSteps(FighterBoss boss) : RoutineSteps
    {
        protected override bool Step(int step)
        {
            switch (step)
            {
                case 0:
                    return WaitFor(DamageWait);
                case 1:
                    return boss.HitKnocksOut() && WaitFor(PlayerDeathWait);
                case 2:
                    var hub = Gamemanager.Require();
                    hub.LossReason = Gamemanager.KnockedOut;
                    hub.GameOver();
                    return false;
                default:
                    return false;
            }
        }
    }

    // True when the hit has knocked the player out (the fight is then lost after a pause).
    private bool HitKnocksOut()
    {
        var bar = Need(_fightPanel).PlayerBar;
        bar.Current -= HitDamage;
        // At or below 0: a maximum that is not a multiple of 10 kills too. A fight already over (the boss
        // killed outright meanwhile) is not lost afterwards.
        var manager = Need(_manager);
        if (bar.Current > 0f || manager.IsGameOver) return false;
        manager.PlayerFighter.DeathAnim();
        manager.IsGameOver = true;
        Need(Need(_fightPanel).FightUi).SetActive(false);
        return true;
    }

    /// <summary>A punch lands on the boss.</summary>
    public void GotHit() => _gotHit.Start(this, this);

    private readonly WaitThenRoutine<FighterBoss> _gotHit = new(null, new WaitForSeconds(TakeHitDelay), static b => b.TakeHit(), Fighter.PunchOverlap(TakeHitDelay));

    private void TakeHit()
    {
        // The punch that starts the finisher gets no shake.
        if (Need(_fightPanel).EnemyBar.Current > FinisherHealth) Fighter.ShakeCamera(0.2f, 0.5f);
        Need(HitFX).Play();
        Need(Anim).SetTrigger(GameRandom.Range(0, 2) == 1 ? "TakeHit2" : "TakeHit1");
    }

    /// <summary>Stunned by the finisher.</summary>
    public void Dizzy()
    {
        Need(_stunnedFX).Play();
        Need(Anim).Play("Dizzy");
        isDead = true;
    }

    /// <summary>Killed outright, by a punch that takes the bar to 0 or below without the finisher.</summary>
    public void Death()
    {
        Invoke(nameof(EndDelay), EndDelaySeconds);
        Need(Need(_fightPanel).FightUi).SetActive(false);
        Need(Anim).SetTrigger("Death");
        Need(_manager).IsGameOver = true;
    }

    /// <summary>Ends the fight, and with it the level, won.</summary>
    public void EndDelay()
    {
        Need(_manager).GameEnd();
        Gamemanager.Require().LevelCompleted();
    }

    public void DisableUi()
    {
        var panel = Need(_fightPanel);
        Need(panel.FinishHim).SetActive(false);
        Need(panel.TapFastPanel).SetActive(false);
    }

    /// <summary>The knock-back at the end of the finisher: the fuller the meter, the further the boss flies.</summary>
    public void MoveBack()
    {
        Need(_stunnedFX).SceneObject.SetActive(false);
        Need(Anim).SetTrigger("Hit");
        _slowMotion.Start(this, this);
        float meter = Need(_fightPanel).timerInitvalue;
        var p = Transform.LocalPosition;
        bool far = meter >= FarJumpMeter;
        var end = new Vec3(p.X, p.Y - 30f, p.Z - (far ? 1.5f : 1f));
        Tween.LocalJump(Transform, end, far ? 16f : 15f, 1, KnockBackSeconds)
            .OnComplete(this, static b => b.OnBossDeath.Raise());
        _completeLevelLater.Start(this, this);
    }

    private void BeginSlowMotion()
    {
        Need(_finalHitFX).Play();
        Need(_fightPanel).SceneObject.SetActive(false);
        Time.TimeScale = SlowTimeScale;
        Time.FixedDeltaTime = SlowTimeScale * GameClock.DefaultFixedDeltaTime;
    }

    private static void EndSlowMotion()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = GameClock.DefaultFixedDeltaTime;
    }
}
