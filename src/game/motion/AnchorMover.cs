/*
 * Slides a UI element from its captured anchored position to FinalPosition with a single tween.
 * Reset and start both go through initIfNeed, which records that position once, so later calls
 * can't mistake a moved element's place for its origin. A start resets, builds the tween, lets the
 * base configure it, then seeks to the start time.
 */
using Platform;

namespace Velkor;

/// <summary>Tweens the 3D anchored position of its UI element to <see cref="FinalPosition"/>.</summary>
public class AnchorMover : AnimatorBase
{
    public bool IsLocal;
    private Vec3 m_InitialPosition;
    public Vec3 FinalPosition;
    private RectTransform? m_rectTransform;
    private bool m_WasInit;

    protected override void Awake()
    {
        base.Awake();
        initIfNeed();
    }

    public void initIfNeed()
    {
        if (m_WasInit) return;
        m_WasInit = true;
        m_rectTransform = GetComponent<RectTransform>();
        if (m_rectTransform != null) m_InitialPosition = m_rectTransform.AnchoredPosition3D;
    }

    public override void ResetValues()
    {
        initIfNeed();
        StopAnimation();
        Rect.AnchoredPosition3D = m_InitialPosition;
    }

    public override void StartAnimation()
    {
        initIfNeed();
        base.StartAnimation();
        // Has to precede the new tween, because resetting kills whichever tween the base holds.
        ResetValues();
        Configure(Platform.Tween.AnchorPos3D(Rect, FinalPosition, Duration, false), withUpdateKind: false);
        ApplyStartTime();
    }

    private RectTransform Rect => m_rectTransform ?? throw new InvalidOperationException("AnchorMover needs a RectTransform on its object.");
}
