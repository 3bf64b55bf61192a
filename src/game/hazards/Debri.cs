using Platform;

/// <summary>
/// A falling debris piece: touching the hero or a hostage costs the oldest carried hostage, shakes the
/// camera and removes the piece.
/// </summary>
public class Debri : Component
{
    [LevelField] private ParticleEffect? _HitEffect;

    private bool _spent;
    private HostageCollector? _subscribedTo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Hostage") && !other.CompareTag("Player")) return;
        // Each piece acts once: later contacts in the same physics step find it spent.
        if (_spent) return;
        Need(_HitEffect).Play();
        GameConsole.Log("hostage");
        var collector = Need(HostageCollector.Instance);
        collector.OnTriggerWithDebris.Subscribe(OnCollision);
        _subscribedTo = collector;
        collector.DebrisOnCollsion();
    }

    /// <summary>This piece's own reaction to the carrier's debris event: it runs for this piece's contact only.</summary>
    private void OnCollision()
    {
        _spent = true;
        Unsubscribe();
        NeedComponent<Collider>().Enabled = false;
        LeaveHitEffectBehind();
        Destroy(SceneObject);
        var cam = Camera.Main;
        if (cam is not null) Tween.ShakePosition(cam.Transform, 0.3f, Vec3.One, 10, 90f, false, true);
    }

    // An effect carried by the piece would go with it before a particle is seen: it stays where the
    // piece struck and removes itself once its particles have died.
    private void LeaveHitEffectBehind()
    {
        if (_HitEffect == null || !_HitEffect.Transform.IsChildOf(Transform)) return;
        _HitEffect.Transform.SetParent(null, true);
        _HitEffect.StopAction = ParticleStopAction.Destroy;
    }

    private void Unsubscribe()
    {
        if (_subscribedTo is not null) _subscribedTo.OnTriggerWithDebris.Unsubscribe(OnCollision);
        _subscribedTo = null;
    }

    protected override void OnDestroy() => Unsubscribe();
}
