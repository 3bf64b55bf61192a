using Platform;
using Tavrin;

/// <summary>
/// A rig point of the web: takes its playing position at the ready event, moves back a little on each
/// collect, wobbles when a hostage turns into a ragdoll, and drops to its end height at the end of the level.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
[NeedsInScene(typeof(Gamemanager))]
public sealed class CenterPoint : Component
{
    [LevelField] private float _increasedWobbleValue = 0.01f;
    [LevelField] private float _increaseValue = 0.01f;
    [LevelField] private MainPlayer? _mainPlayer = null;
    [LevelField] private float _eolYvalue = -0.88f;

    /// <summary>Added to the local Y at the ready event.</summary>
    public float Yvalue;

    /// <summary>Local X from the ready event on.</summary>
    public float Xvalue;

    /// <summary>Local Z from the ready event on.</summary>
    public float Zvalue = -0.135f;

    [LevelField] private bool _isTopPart = false;

    protected override void Start()
    {
        var hub = Need(Gamemanager.Instance);
        hub.OnGameReadyEvent.Subscribe(AdjustZPoint);
        Need(EolTrigger.Instance).EolStart.Subscribe(AdjustY);
        if (_mainPlayer != null) _mainPlayer.OnCollectEvent.Subscribe(AdjustYAgain);
        hub.OnHostageRagDollEvent.Subscribe(WobbleDelay);
        if (_isTopPart) hub.OnHostageRagDollEvent.Subscribe(WobbleZ);
    }

    private void AdjustZPoint()
    {
        Tween.LocalMoveZ(Transform, Zvalue, 0.2f);
        Tween.LocalMoveX(Transform, Xvalue, 0.2f);
        Tween.LocalMoveY(Transform, Transform.LocalPosition.Y + Yvalue, 0.2f);
    }

    private void AdjustY() => Tween.LocalMoveY(Transform, _eolYvalue, 0.2f);

    // Each collect pushes the point back; the displacement accumulates.
    private void AdjustYAgain() => Tween.LocalMoveZ(Transform, Transform.LocalPosition.Z - _increaseValue, 0.05f);

    private void WobbleDelay() => Invoke("Wobble", 0.5f);

    private void Wobble()
    {
        Tween.LocalMoveY(Transform, Transform.LocalPosition.Y - _increasedWobbleValue, 0.4f)
            .OnComplete(this, static p => Tween.LocalMoveY(p.Transform, p.Transform.LocalPosition.Y + p._increasedWobbleValue, 0.4f));
    }

    private void WobbleZ()
    {
        Tween.LocalMoveZ(Transform, Transform.LocalPosition.Z - _increasedWobbleValue, 0.2f)
            .OnComplete(this, static p => Tween.LocalMoveZ(p.Transform, p.Transform.LocalPosition.Z + p._increasedWobbleValue, 0.2f));
    }
}
