using Platform;

/// <summary>
/// On sling-shot levels, hides the carried hostages and stands a row of figures in their place, one per
/// carried hostage, 0.4 apart along world X. A figure a venom creature snatches steps down with it. When
/// the end run starts the row steps down and the hostages still carried show again, so the carrier lines
/// up visible figures for the helicopter to take.
/// </summary>
public sealed class HostageForSlingShot : Component
{
    [LevelField] private SceneObject? _hostages;

    private const float Spacing = 0.4f;

    // The hostages this row stands in for; any a hazard takes meanwhile stay hidden.
    private readonly List<SceneObject> _hidden = new();

    protected override void Start()
    {
        var carried = Need(HostageCollector.Instance).Carried;
        for (int i = 0; i < carried.Count; i++)
        {
            carried[i].SetActive(false);
            _hidden.Add(carried[i]);
        }

        var template = Need(_hostages);
        Vec3 origin = Transform.Position;
        for (int i = 0; i < carried.Count; i++)
        {
            var figure = Instantiate(template);
            figure.Transform.SetParent(Transform, true);
            figure.Transform.Position = new Vec3(origin.X + Spacing * i, origin.Y, origin.Z);
            var animator = figure.GetComponentInChildren<Animator>()
                ?? throw new InvalidOperationException($"standing figure '{figure.Name}' has no animator.");
            animator.Enabled = true;
            animator.SetTrigger("Fall1");
            NeedComponent<Hostage>(figure).TurnOffRagDoll();
            NeedComponent<Rigidbody>(figure).IsKinematic = true;
        }

        Need(HostageCollector.Instance).OnTriggerWithVenom.Subscribe(StepDownNearestCreature);
        EolTrigger.Instance?.EolStart.Subscribe(HandBack);
    }

    /// <summary>
    /// A creature took a hostage: the carrier has lost one, so the figure of the row standing nearest a
    /// creature (the one it grabbed) leaves the row too; its dummy shows in the creature's grip.
    /// </summary>
    public void StepDownNearestCreature()
    {
        var creatures = SceneObject.FindObjectsOfType<MovingEnemy>();
        var row = Transform;
        SceneObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var figure = row.GetChild(i);
            if (!figure.SceneObject.ActiveSelf) continue;
            for (int c = 0; c < creatures.Length; c++)
            {
                float d = Vec3.DistanceSquared(figure.Position, creatures[c].Transform.Position);
                if (d < best) { best = d; nearest = figure.SceneObject; }
            }
        }
        nearest?.SetActive(false);
    }

    /// <summary>The end run: the row leaves and the hostages it stood for, if still carried, show again.</summary>
    public void HandBack()
    {
        var row = Transform;
        for (int i = 0; i < row.ChildCount; i++) row.GetChild(i).SceneObject.SetActive(false);
        var carried = Need(HostageCollector.Instance).Carried;
        for (int i = 0; i < _hidden.Count; i++)
        {
            var h = _hidden[i];
            if (!h.IsDestroyed && carried.Contains(h)) h.SetActive(true);
        }
    }
}
