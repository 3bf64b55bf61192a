using Platform;

using Velkor;

/// <summary>An anchor point of the web that slides away along its local X when the end-of-level run begins.</summary>
[NeedsInScene(typeof(EolTrigger))]
public class NetAnchorPoint : Component
{
    [LevelField] private SceneObject? _anchor;
    [LevelField] private SceneObject? _jetPack;
    [LevelField] private float _xPointValue;
    [LevelField] private Mover? _mover;

    protected override void Start() => Need(EolTrigger.Instance).EolStart.Subscribe(JetpackRotate);

    public void JetpackRotate()
    {
        Tween.LocalMoveX(Transform, _xPointValue, 2f);
        Need(_anchor).SetActive(false);
    }

    /// <summary>The reset move, for bindings in the level data.</summary>
    public void DefaultPos()
    {
        if (_jetPack is not null) _jetPack.SetActive(true);
        Tween.LocalMoveX(Transform, _xPointValue, 0.3f).OnComplete(this, static p => p.OnDefaultPosReached());
    }

    private void OnDefaultPosReached()
    {
        Need(_mover).Enabled = true;
        Need(_anchor).SetActive(true);
    }
}
