using Platform;

#pragma warning disable CS0649 // private fields set by level data

/// <summary>
/// Where the hero's web strikes at the top of the first wall: snaps into place, shows the net, plays
/// a hit effect, slackens the strand and starts the run mover; re-parented at the end of the level.
/// </summary>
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
        _net!.SetActive(false);
        EolTrigger.Instance!.EolStart.Subscribe(MakeParentOf);
        Tween.LocalMoveY(Transform, -18.8f, 0.3f);
        _sc!.CharacterReachedTop.Subscribe(SnapToAncor);
    }

    public void SnapToAncor()
    {
        _net!.SetActive(true);
        Tween.LocalMoveY(Transform, -0.72f, 0.2f).OnComplete(this, static a => a.OnSnapped());
    }

    private void OnSnapped()
    {
        _hitVFX!.Play();
        _ds!.Enabled = true;
        _xChain!.MakeUnStiff();
    }

    public void MakeParentOf() => Transform.SetParent(_makeParentOff!.Transform, true);
}
