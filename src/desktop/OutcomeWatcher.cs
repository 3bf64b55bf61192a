using Platform;

namespace Desktop;

/// <summary>
/// Tells the run report how each scene's play went, watching the level from outside: the game state hub's
/// level-complete event is "won", its game-over event "lost", the hub's fallen flag (set when the hero
/// falls off) "fell". The first of these to happen is the scene's outcome. The rescue counter's count is
/// copied every frame, so the report has the count the scene ended with.
/// </summary>
internal sealed class OutcomeWatcher : EngineSystem
{
    private readonly Action _won, _lost;
    private Gamemanager? _hub;

    public OutcomeWatcher()
    {
        _won = () => Settle("won");
        _lost = () => Settle("lost");
    }

    /// <summary>Before the run report, so the report reads an up-to-date outcome when a scene closes.</summary>
    public override int Order => -100;

    private PlayOutcome Outcome => Engine.GetSystem<PlayOutcome>();

    public override void OnSceneLoaded(Scene scene)
    {
        Outcome.OnSceneLoaded(scene);
        _hub = Gamemanager.Instance;
        if (_hub is null) return;
        _hub.OnLevelCompleteEvent.Subscribe(_won);
        _hub.OnGameOver.Subscribe(_lost);
    }

    public override void OnLateUpdate(float deltaTime) => Observe();

    public override void OnSceneUnloading(Scene scene)
    {
        Observe();
        if (_hub is not null && !_hub.IsDestroyed)
        {
            _hub.OnLevelCompleteEvent.Unsubscribe(_won);
            _hub.OnGameOver.Unsubscribe(_lost);
        }
        _hub = null;
    }

    private void Observe()
    {
        if (_hub is not null && !_hub.IsDestroyed && _hub.EndGame) Settle("fell");
        var counter = HostageCollectCount.Instance;
        if (counter is not null) Outcome.Rescued = counter.count;
    }

    private void Settle(string outcome)
    {
        var o = Outcome;
        if (o.Outcome == "running") o.Set(outcome);
    }
}
