using Platform;

/// <summary>
/// Where the hero's web strikes at the top of the first wall: snaps into place, shows the net, plays
/// a hit effect, slackens the strand and starts the run mover; re-parented at the end of the level.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public class WebShootAnchor : Component
{
    [LevelField] private XChain? _xChain;
    [LevelField] private SceneObject? _net;
    [LevelField] private SceneObject? _makeParentOff;
    [LevelField] private ParticleEffect? _hitVFX;
    [LevelField] private DirectionalControl? _ds;
    [LevelField] private CharacterScript? _sc;

    protected override void Start()
    {
        _xChain = GetComponentInParent<XChain>(true);
        Need(_net).SetActive(false);
        Need(EolTrigger.Instance).EolStart.Subscribe(MakeParentOf);
        Tween.LocalMoveY(Transform, -18.8f, 0.3f);
        Need(_sc).CharacterReachedTop.Subscribe(SnapToAncor);
    }

    public void SnapToAncor()
    {
        Need(_net).SetActive(true);
        Tween.LocalMoveY(Transform, -0.72f, 0.2f).OnComplete(this, static a => a.OnSnapped());
    }

    private void OnSnapped()
    {
        Need(_hitVFX).Play();
        Need(_ds).Enabled = true;
        Need(_xChain).MakeUnStiff();
    }

    public void MakeParentOf() => Transform.SetParent(Need(_makeParentOff).Transform, true);
}
