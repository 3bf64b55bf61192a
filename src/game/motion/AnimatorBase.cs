using Platform;

namespace Velkor;

/// <summary>
/// Base of the one-tween animators: enabling resets the animated property to its initial value and,
/// with <see cref="PlayOnEnable"/>, starts the tween; disabling completes and kills it.
/// </summary>
public abstract class AnimatorBase : Component
{
    public const int k_NoId = -9999;

    protected bool m_IsPlaying;

    /// <summary>The tween made by the last start, or none.</summary>
    [NotLevelData] public TweenHandle Tween;

    public bool PlayOnEnable;
    public bool RandomStartTime;

    /// <summary>Fraction (0 to 1) of <see cref="Duration"/> at which each new tween starts playing.</summary>
    public float StartTime;

    public bool UseMotionID;
    public int Id = k_NoId;
    public float Duration = 1f;
    public EaseCurve Ease = EaseCurve.Linear;
    public bool IsRelative;

    /// <summary>When the tween advances; only a <see cref="Scaler"/> applies it.</summary>
    public TweenUpdateKind UpdateType = TweenUpdateKind.Normal;

    /// <summary>Run on real time, ignoring the time scale; only a <see cref="Scaler"/> applies it.</summary>
    public bool UpdateFrameIndependant;

    /// <summary>Loop count; -1 loops for ever.</summary>
    public int LoopCount;
    public LoopKind LoopType = LoopKind.Restart;

    public bool m_UsingLoops => LoopCount > 0 || LoopCount == -1;

    protected override void Awake()
    {
        if (RandomStartTime) StartTime = GameRandom.Range(0f, 1f);
    }

    protected override void Start() => SetRestartAction();

    public virtual void SetRestartAction() { }

    protected override void OnEnable()
    {
        ResetValues();
        if (PlayOnEnable) StartAnimation();
    }

    protected override void OnDisable() => StopAnimation();

    public virtual void OnGameReset() { }

    public virtual void ResetValues() => StopAnimation();

    public virtual void StartAnimation()
    {
        KillTween();
        m_IsPlaying = true;
    }

    public virtual void StopAnimation()
    {
        m_IsPlaying = false;
        KillTween();
    }

    public virtual void RestartAnimation()
    {
        ResetValues();
        StartAnimation();
    }

    public virtual void PauseAnimation() => Tween.Pause();

    public void ContinueAnimation() => Tween.Play();

    public virtual void SetId(TweenHandle tween) { }

    /// <summary>Applies ease, relative mode and loops (and, when asked, the update kind), then keeps the tween.</summary>
    protected void Configure(TweenHandle tween, bool withUpdateKind)
    {
        tween.SetEase(Ease).SetRelative(IsRelative).SetLoops(LoopCount, LoopType);
        if (withUpdateKind) tween.SetUpdate(UpdateType, UpdateFrameIndependant);
        Tween = tween;
    }

    /// <summary>Moves the new tween to its start time when one between the ends is set.</summary>
    protected void ApplyStartTime()
    {
        if (StartTime > 0f && StartTime < 1f) Tween.Goto(StartTime * Duration, true);
    }

    // Completing first makes the property land on the tween's end value before any reset.
    private void KillTween()
    {
        Tween.Kill(true);
        Tween = default;
    }
}
