namespace Platform;

/// <summary>
/// Steps every enabled particle effect once a frame on game time, after the every-frame steps, and
/// keeps the copies of one-shot effects played with <see cref="ParticleEffect.PlayOnce"/> for reuse.
/// </summary>
public sealed class ParticleSystemRunner : EngineSystem
{
    private readonly List<ParticleEffect> _effects = new();
    // Room for the one-shot copies a level has out at once, so playing and putting them away grows nothing.
    private const int OneShotRoom = 32;
    private readonly List<ParticleEffect> _oneShots = new(OneShotRoom); // playing copies of reusable one-shots
    // Put-away copies of all templates, each template's last put away taken first.
    private readonly List<ParticleEffect> _parked = new(OneShotRoom);

    public override int Order => 100;

    public IReadOnlyList<ParticleEffect> Effects => _effects;

    internal void Add(ParticleEffect e)
    {
        if (!_effects.Contains(e)) _effects.Add(e);
    }

    internal void Remove(ParticleEffect e) => _effects.Remove(e);

    internal void PlayOnce(ParticleEffect template, Vec3 position, Quat rotation, float seconds)
    {
        var source = template.SceneObject;
        if (!Reusable(source, template))
        {
            var copy = SceneObject.Instantiate(template, position, rotation);
            if (float.IsFinite(seconds)) SceneObject.Destroy(copy.SceneObject, seconds);
            return;
        }
        ParticleEffect fx;
        int parked = LastParked(source);
        if (parked >= 0)
        {
            fx = _parked[parked];
            _parked.RemoveAt(parked);
            fx.Transform.SetPositionAndRotation(position, rotation);
            fx.SceneObject.SetActive(true); // its enabled step plays it from the start, as a new copy's would
        }
        else
        {
            fx = SceneObject.Instantiate(template, position, rotation);
            fx.OneShotOf = source;
        }
        fx.OneShotDone = false;
        fx.OneShotEndsAt = float.IsFinite(seconds) ? Engine.Clock.Time + Math.Max(0f, seconds) : double.PositiveInfinity;
        _oneShots.Add(fx);
    }

    private int LastParked(SceneObject template)
    {
        for (int i = _parked.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_parked[i].OneShotOf, template)) return i;
        return -1;
    }

    // The copy's only state is the effect's own, which its disabled step clears and its enabled step
    // starts again; the rest is its template's, which nothing changes since nothing else holds the copy.
    // A scene object may change between two plays, so only templates qualify.
    private static bool Reusable(SceneObject source, ParticleEffect template) =>
        source.IsTemplate && source.Transform.Parent is null && source.Transform.ChildCount == 0 && source.Components.Count == 1
        && source.ActiveSelf && template.Enabled
        && template.PlayOnEnable && !template.Looping && template.StopAction == ParticleStopAction.Destroy;

    /// <summary>One-shots that ended (or ran out of time) this frame are put away at its end, where a removal would have been.</summary>
    public override void OnLateUpdate(float deltaTime)
    {
        if (_oneShots.Count == 0) return;
        double now = Engine.Clock.Time;
        int kept = 0;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var fx = _oneShots[i];
            if (fx.IsDestroyed) continue;
            if (!fx.OneShotDone && now + 1e-9 < fx.OneShotEndsAt)
            {
                _oneShots[kept++] = fx;
                continue;
            }
            fx.SceneObject.SetActive(false);
            _parked.Add(fx);
        }
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
    }

    // The kept copies belong to the scene that goes.
    public override void OnSceneUnloading(Scene scene)
    {
        _oneShots.Clear();
        _parked.Clear();
    }

    private readonly List<ParticleEffect> _found = new();

    // Every effect of the new scene, shown or not yet, and of the copies reserved for play, gets its
    // particle array now rather than at its first particle, which for an effect kept hidden (the win's
    // confetti) or one on a figure dropped later falls in the middle of play.
    public override void OnSceneLoaded(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed) SizeArraysBelow(roots[i]);
        int waiting = 0;
        foreach (var copy in Engine.Reserve.Waiting) waiting += SizeArraysBelow(copy);
        _effects.EnsureCapacity(_effects.Count + waiting);
        _found.Clear();
    }

    private int SizeArraysBelow(SceneObject root)
    {
        root.GetComponentsInChildren(_found, includeInactive: true);
        foreach (var e in _found) e.SizeParticleArray();
        return _found.Count;
    }

    public override void OnUpdate(float deltaTime)
    {
        for (int i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            try
            {
                if (e.IsDestroyed) continue;
                e.Simulate(deltaTime);
            }
            catch (Exception ex)
            {
                GameConsole.Exception(ex, e, "particles");
            }
        }
    }
}
