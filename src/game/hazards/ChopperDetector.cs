using Platform;

#pragma warning disable CS0649 // private fields set by level data

/// <summary>The helicopter's cabin: the first hostage to arrive completes the level; every arrival is seated.</summary>
public class ChopperDetector : Component
{
    [LevelField] private ParticleEffect? _hitVFX;

    /// <summary>Set once the first hostage has arrived.</summary>
    [NotLevelData] public bool played;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Hostage")) return;
        if (!played)
        {
            _hitVFX!.Play();
            Gamemanager.Instance!.LevelCompleted();
            played = true;
        }
        var hostage = other.GetComponentInParent<Hostage>(true)!;
        hostage.Transform.SetParent(Transform.Parent, true);
        Tween.LocalMoveY(hostage.Transform, -0.49f, 1f);
    }

    public void PlayHitVfx() => _hitVFX!.Play();
}
