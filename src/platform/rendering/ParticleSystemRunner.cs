namespace Platform;

/// <summary>Steps every enabled particle effect once a frame on game time, after the every-frame steps.</summary>
public sealed class ParticleSystemRunner : EngineSystem
{
    private readonly List<ParticleEffect> _effects = new();

    public override int Order => 100;

    public IReadOnlyList<ParticleEffect> Effects => _effects;

    internal void Add(ParticleEffect e)
    {
        if (!_effects.Contains(e)) _effects.Add(e);
    }

    internal void Remove(ParticleEffect e) => _effects.Remove(e);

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
