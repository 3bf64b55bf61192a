using Platform;

/// <summary>
/// A place on the climb where the hero stops for the sling: when the hero enters this trigger volume the
/// climb pauses, what it shows comes on and the level's bindings run once (on sling levels: the hero's
/// "StartSlingShit"). The climb goes on a moment after the cannon has fired and every creature it showed
/// has stopped walking (webbed, or gone with a hostage), so the shot's outcome is seen before the view
/// moves. Its hint shows while the cannon is up.
/// </summary>
public sealed class ClimbStop : Component
{
    /// <summary>Called once, in order, when the hero arrives.</summary>
    public ButtonBinding[] OnReached = [];

    /// <summary>Called once, in order, when the climb goes on after the shot (on sling levels: the strand's "Rejoin").</summary>
    public ButtonBinding[] OnGoingOn = [];

    /// <summary>Switched on when the hero arrives (what the sling is aimed at).</summary>
    public SceneObject[] Show = [];

    /// <summary>Shown while the cannon is up (how to aim and fire).</summary>
    [LevelField] private SceneObject? _hint;

    /// <summary>The cannon whose shot lets the climb go on.</summary>
    [LevelField] private CannonController? _cannon;

    /// <summary>Seconds between the shot and the climb going on.</summary>
    public float ResumeDelay = 1.5f;

    /// <summary>Seconds after the shot the climb waits at most for a shown creature to stop.</summary>
    public float CreatureWaitLimit = 15f;

    private bool _reached, _shot, _goingOn;
    private float _sinceShot;

    /// <summary>True from the hero's arrival until the climb goes on again.</summary>
    public bool Holding { get; private set; }

    protected override void Start()
    {
        Need(_cannon).OnTrjectopryShot.Subscribe(ShotFired);
        // Bound now, so the arrival and the going on bind nothing in play.
        foreach (var b in OnReached) b?.Prepare();
        foreach (var b in OnGoingOn) b?.Prepare();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_reached || !other.CompareTag("Player")) return;
        _reached = true;
        Holding = true;
        Gamemanager.Require().StartMoving = false;
        for (int i = 0; i < Show.Length; i++) Need(Show[i]).SetActive(true);
        CallAll(OnReached);
    }

    private void CallAll(ButtonBinding[] bindings)
    {
        for (int i = 0; i < bindings.Length; i++)
            if (!bindings[i].Invoke()) GameConsole.Error($"ClimbStop on '{Name}': binding \"{bindings[i].Method}\" could not be called.");
    }

    private void ShotFired()
    {
        if (Holding) _shot = true;
    }

    protected override void Update()
    {
        if (!Holding) return;
        if (_hint != null)
        {
            var cannon = Need(_cannon);
            bool up = cannon.IsActiveAndEnabled;
            if (_hint.ActiveSelf != up) _hint.SetActive(up);
        }
        if (!_shot || _goingOn) return;
        _sinceShot += Time.DeltaTime;
        if (_sinceShot < CreatureWaitLimit && CreatureWalking()) return;
        _goingOn = true;
        Invoke(nameof(GoOn), ResumeDelay);
    }

    private bool CreatureWalking()
    {
        for (int i = 0; i < Show.Length; i++)
        {
            var shown = Show[i];
            if (shown == null || !shown.ActiveInHierarchy) continue;
            if (shown.GetComponent<MovingEnemy>() is { Stopped: false }) return true;
        }
        return false;
    }

    private void GoOn()
    {
        Holding = false;
        Gamemanager.Require().StartMoving = true;
        CallAll(OnGoingOn);
    }
}
