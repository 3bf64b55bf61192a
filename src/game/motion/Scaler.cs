using Platform;

namespace Velkor;

/// <summary>Tweens its object's local scale to <see cref="FinalScale"/>; the one animator that can run on real time.</summary>
public class Scaler : AnimatorBase
{
    private Vec3 m_InitialScale = Vec3.One;
    public Vec3 FinalScale;

    /// <summary>Force <see cref="InitialScale"/> at each start.</summary>
    public bool SetInitialScaleStart;
    public Vec3 InitialScale;

    protected override void Awake()
    {
        base.Awake();
        m_InitialScale = Transform.LocalScale;
    }

    public override void ResetValues()
    {
        base.ResetValues();
        Transform.LocalScale = m_InitialScale;
    }

    public override void StartAnimation()
    {
        base.StartAnimation();
        if (SetInitialScaleStart) Transform.LocalScale = InitialScale;
        Configure(Platform.Tween.Scale(Transform, FinalScale, Duration), withUpdateKind: true);
        SetId(Tween);
        ApplyStartTime();
    }
}
