using Platform;

/// <summary>
/// A place on the climb where the hero stops for the sling: when the hero enters this trigger volume the
/// climb pauses, what it shows comes on and the level's bindings run once (on sling levels: the hero's
/// "StartSlingShit"). The climb goes on a moment after the cannon has fired, so the shot is seen landing
/// before the view moves.
/// </summary>
public sealed class ClimbStop : Component
{
    /// <summary>Called once, in order, when the hero arrives.</summary>
    public ButtonBinding[] OnReached = [];

    /// <summary>Switched on when the hero arrives (what the sling is aimed at).</summary>
    public SceneObject[] Show = [];

    /// <summary>The cannon whose shot lets the climb go on.</summary>
    [LevelField] private CannonController? _cannon;

    /// <summary>Seconds between the shot and the climb going on.</summary>
    public float ResumeDelay = 1.5f;

    private bool _reached;

    /// <summary>True from the hero's arrival until the climb goes on again.</summary>
    public bool Holding { get; private set; }

    protected override void Start() => Need(_cannon).OnTrjectopryShot.Subscribe(ShotFired);

    protected override void OnTriggerEnter(Collider other)
    {
        if (_reached || !other.CompareTag("Player")) return;
        _reached = true;
        Holding = true;
        Gamemanager.Require().StartMoving = false;
        for (int i = 0; i < Show.Length; i++) Need(Show[i]).SetActive(true);
        for (int i = 0; i < OnReached.Length; i++)
            if (!OnReached[i].Invoke()) GameConsole.Error($"ClimbStop on '{Name}': binding \"{OnReached[i].Method}\" could not be called.");
    }

    private void ShotFired()
    {
        if (Holding) Invoke(nameof(GoOn), ResumeDelay);
    }

    private void GoOn()
    {
        Holding = false;
        Gamemanager.Require().StartMoving = true;
    }
}
