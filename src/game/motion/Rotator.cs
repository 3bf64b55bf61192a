/*
 * Turns an object by an added rotation, in local or world space as IsLocal selects. Awake stores
 * the initial rotation, and ResetValues restores it after the base has completed and killed the
 * running tween.
 */
using Platform;

namespace Velkor;

/// <summary>Tweens its object's rotation by <see cref="FinalLocalRotation"/>, added around its own axes.</summary>
public class Rotator : AnimatorBase
{
    public bool IsLocal = true;
    private Quat m_InitialRotation = Quat.Identity;

    /// <summary>Euler angles in degrees to add.</summary>
    public Vec3 FinalLocalRotation;

    protected override void Awake()
    {
        base.Awake();
        SetInitialValues();
    }

    public void SetInitialValues() => m_InitialRotation = IsLocal ? Transform.LocalRotation : Transform.Rotation;

    public override void ResetValues()
    {
        base.ResetValues();
        if (IsLocal) Transform.LocalRotation = m_InitialRotation;
        else Transform.Rotation = m_InitialRotation;
    }

    public override void StartAnimation()
    {
        // Ends the old tween without restoring the rotation, so turns can add up: with 90 degrees,
        // a second start without a reset runs from 90 to 180.
        base.StartAnimation();
        var tween = IsLocal
            ? Platform.Tween.LocalRotate(Transform, FinalLocalRotation, Duration, RotateMode.LocalAxisAdd)
            : Platform.Tween.Rotate(Transform, FinalLocalRotation, Duration, RotateMode.LocalAxisAdd);
        Configure(tween, withUpdateKind: false);
        SetId(Tween);
        ApplyStartTime();
    }
}
