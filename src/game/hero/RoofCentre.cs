using Platform;

/// <summary>
/// Boss levels: when the end run begins, slides the steering rig back to the middle of the roof, so the
/// hero, wherever the player steered it, stops in front of the boss waiting there.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class RoofCentre : Component
{
    /// <summary>The steering rig (the hero, its strand and carrier move with it).</summary>
    [LevelField] private Transform? _rig;

    /// <summary>The rig's local X at the end of the slide.</summary>
    public float CentreX;

    public float Duration = 1f;

    protected override void Start()
    {
        var eol = EolTrigger.Instance ?? throw new InvalidOperationException("There is no EolTrigger in the scene.");
        eol.EolStart.Subscribe(Centre);
    }

    public void Centre() => Tween.LocalMoveX(Need(_rig), CentreX, Duration).SetEase(EaseCurve.InOutSine);
}
