using Platform;

/// <summary>A hostage figure: what the hero's direct catch reads of it.</summary>
public sealed class Hostage : Component
{
    /// <summary>Pop-up shown at a catch; the hero's net catch shows and hides it directly.</summary>
    public SceneObject? _popup;
    public ParticleEffect? HitFx;
    public SceneObject? WebNet;
    /// <summary>Which victim template the catching link hangs.</summary>
    public int id;

    public Animator? _animator;
}
