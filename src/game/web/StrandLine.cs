using Platform;

/// <summary>
/// Draws the web strand as one thread: the line renderer on this object runs from <see cref="_from"/>
/// through every link of the strand (<see cref="XChain.points"/>) to <see cref="_to"/>, each frame after
/// physics and tweens have placed the links. It shows while the strand's links show (the strand hides
/// them until the hand-over), and so do the renderers in <see cref="_showWith"/>. The end run hides it at
/// once: from then the links ride up with the hero while the knots slide apart and down, and a line still
/// drawn through them would cut a zigzag across the roof until the links hide.
/// </summary>
public sealed class StrandLine : Component, ILevelChecked
{
    [LevelField] private Transform? _from;
    [LevelField] private Transform? _to;
    [LevelField] private Renderer[] _showWith = [];

    private LineRenderer? _line;
    private SceneObject[] _links = [];
    private Renderer? _firstLink;
    private bool _shown = true;
    private bool _ended;

    /// <summary>The line is drawn through the strand's points from the first frame: each must be there.</summary>
    public string? LevelProblem()
    {
        if (GetComponent<LineRenderer>() is null) return "its object has no LineRenderer to draw the strand";
        if (GetComponent<XChain>() is not { } chain) return "its object is not a web strand (no XChain)";
        for (int i = 0; i < chain.points.Length; i++)
            if (chain.points[i] is null) return $"the strand's point {i} is not set";
        return null;
    }

    protected override void Start()
    {
        _line = GetComponent<LineRenderer>()
            ?? throw new InvalidOperationException($"strand line '{Name}' has no line renderer.");
        var chain = GetComponent<XChain>()
            ?? throw new InvalidOperationException($"strand line '{Name}' is not on a web strand.");
        _links = chain.points;
        for (int i = 0; i < _links.Length; i++)
            if (_links[i] is null) throw new InvalidOperationException($"web strand '{Name}' has no point {i}.");
        if (_links.Length > 0) _firstLink = _links[0].GetComponent<Renderer>();
        _line.UseWorldSpace = true;
        _line.PositionCount = _links.Length + (_from is null ? 0 : 1) + (_to is null ? 0 : 1);
        EolTrigger.Instance?.EolStart.Subscribe(EndRun);
        LateUpdate();
    }

    protected override void OnDestroy() => EolTrigger.Instance?.EolStart.Unsubscribe(EndRun);

    private void EndRun()
    {
        _ended = true;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (_line is null) return;
        bool show = !_ended && (_firstLink is null || _firstLink.IsActiveAndEnabled);
        if (show != _shown) Show(show);
        if (!show) return;

        int n = 0;
        if (_from is not null) _line.SetPosition(n++, _from.Position);
        for (int i = 0; i < _links.Length; i++)
            if (EngineObject.IsAlive(_links[i])) _line.SetPosition(n++, _links[i].Transform.Position);
        if (_to is not null) _line.SetPosition(n++, _to.Position);
        // A link that left the scene shortens the line rather than leaving a point at the origin.
        if (n != _line.PositionCount) _line.PositionCount = n;
    }

    private void Show(bool on)
    {
        _shown = on;
        Need(_line).Enabled = on;
        for (int i = 0; i < _showWith.Length; i++)
            if (_showWith[i] != null) _showWith[i].Enabled = on;
    }
}
