using Platform;

/// <summary>
/// The start screen: hidden until the ready event, hidden again when its control is used, and at the
/// latest when the climb ends (a player who never touched must not see the steering hint over the roof
/// or the fight).
/// </summary>
public sealed class StartScene : Component
{
    [LevelField, LevelRequired] private SceneObject? _startUiGroup = null;

    protected override void Awake() => Group.SetActive(false);

    protected override void Start()
    {
        // A level without a hub simply never shows the start screen.
        var hub = Gamemanager.Instance;
        if (hub != null) hub.OnGameReadyEvent.Subscribe(EnableUi);
        EolTrigger.Instance?.EolStart.Subscribe(DisableUi);
    }

    public void EnableUi() => Group.SetActive(true);

    public void DisableUi() => Group.SetActive(false);

    /// <summary>Bound to the start control.</summary>
    public void StartGame()
    {
        Gamemanager.Require().StartGame();
        Group.SetActive(false);
    }

    private SceneObject Group => Need(_startUiGroup);
}
