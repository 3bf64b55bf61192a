/*
 * Moves an object from the position it had in Awake to FinalPosition, in local or world space as
 * IsLocal selects. The same flag governs capture, reset and tween, so changing it after Awake
 * would apply the stored position in the wrong space.
 */
using Platform;

namespace Velkor;

/// <summary>Tweens its object's world position (or local position) to <see cref="FinalPosition"/>.</summary>
public class Mover : AnimatorBase
{
    public bool IsLocal;
    private Vec3 m_InitialPosition;
    public Vec3 FinalPosition;

    protected override void Awake()
    {
        base.Awake();
        m_InitialPosition = IsLocal ? Transform.LocalPosition : Transform.Position;
    }

    public override void ResetValues()
    {
        base.ResetValues();
        if (IsLocal) Transform.LocalPosition = m_InitialPosition;
        else Transform.Position = m_InitialPosition;
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        // Puts the object back at its origin before the tween is created; afterwards it would kill
        // the new tween.
        ResetValues();
        var tween = IsLocal
            ? Platform.Tween.LocalMove(Transform, FinalPosition, Duration, false)
            : Platform.Tween.Move(Transform, FinalPosition, Duration, false);
        Configure(tween, withUpdateKind: false);
        SetId(Tween);
        ApplyStartTime();
    }
}
