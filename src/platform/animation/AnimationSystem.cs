namespace Platform;

/// <summary>Steps every enabled animator on game time after the every-frame steps, so bones show this frame's pose.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _holes;

    public override int Order => 100;

    public int Count => _animators.Count;

    private readonly List<Animator> _found = new();

    /// <summary>
    /// Room for the animators of the copies reserved for play and for the scene's own that are not on yet
    /// (pop-ups and effects shown later), so none of them grows the list when it comes on.
    /// </summary>
    public override void OnSceneLoaded(Scene scene)
    {
        int later = Engine.Reserve.CountWaiting<Animator>();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsDestroyed) continue;
            roots[i].GetComponentsInChildren(_found, includeInactive: true);
            foreach (var a in _found) if (!a.EnabledInEffect) later++;
        }
        _found.Clear();
        _animators.EnsureCapacity(_animators.Count + later);
    }

    internal void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        _animators[i] = null; // removed after the pass, so the list never shifts under the loop
        _holes = true;
    }

    public override void OnUpdate(float deltaTime)
    {
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a is null || a.IsDestroyed) continue;
            try
            {
                a.Tick(deltaTime);
            }
            catch (Exception ex)
            {
                GameConsole.Exception(ex, a, "animation");
            }
        }
        if (_holes)
        {
            _animators.RemoveAll(static a => a is null || a.IsDestroyed);
            _holes = false;
        }
    }
}
