using Platform;

/// <summary>Plays the hurt overlay whenever the carrier reports a hit by debris, fire or the venom creature.</summary>
public class HurtScreen : Component
{
    [LevelField] private Animator? _anim;

    protected override void Start()
    {
        var collector = HostageCollector.Instance;
        if (collector is null) return;
        collector.OnTriggerWithDebris.Subscribe(PlayHurtScreenRoutine);
        collector.OnTriggerWithFire.Subscribe(PlayHurtScreenRoutine);
        collector.OnTriggerWithSpidy.Subscribe(PlayHurtScreenRoutine);
    }

    public void PlayHurtScreenRoutine() => Need(_anim).SetTrigger("Hurt");
}
