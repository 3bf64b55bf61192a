using Platform;

/// <summary>
/// A thin bar that fills as the hero climbs from where play starts to the end-of-level trigger. It shows
/// from the first tap of play until the end run begins; the level's climb is read from the scene.
/// </summary>
public sealed class ClimbProgress : Component
{
    /// <summary>The filled part of the bar.</summary>
    [LevelField] private Image? _fill;
    /// <summary>What shows and hides with the bar (its frame); the component's own object when unset.</summary>
    [LevelField] private SceneObject? _bar;

    private Transform? _hero;
    private float _startY, _topY;
    private bool _climbing;

    protected override void Start()
    {
        Bar.SetActive(false);
        var hub = Gamemanager.Instance;
        if (hub is null) return;
        hub.OnGameStartEvent.Subscribe(Begin);
        if (EolTrigger.Instance is { } eol) eol.EolStart.Subscribe(End);
    }

    public void Begin()
    {
        _hero = SceneObject.FindFirstObjectOfType<MainPlayer>()?.Transform;
        if (_hero is null || EolTrigger.Instance is not { } eol) return;
        _startY = _hero.Position.Y;
        _topY = eol.Transform.Position.Y;
        _climbing = _topY > _startY;
        Bar.SetActive(_climbing);
        Update();
    }

    public void End()
    {
        _climbing = false;
        Bar.SetActive(false);
    }

    /// <summary>The share of the climb done, 0 to 1.</summary>
    public float Progress => Need(_fill).FillAmount;

    protected override void Update()
    {
        if (!_climbing || _hero is null || !EngineObject.IsAlive(_hero.SceneObject)) return;
        Need(_fill).FillAmount = Math.Clamp((_hero.Position.Y - _startY) / (_topY - _startY), 0f, 1f);
    }

    private SceneObject Bar => _bar ?? SceneObject;
}
