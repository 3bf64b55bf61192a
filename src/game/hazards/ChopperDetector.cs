using Platform;

/// <summary>
/// The helicopter's cabin: the first hostage to arrive completes the level; every arrival is seated.
/// A level whose end run has nobody carried (from the start, or after hazards took the last one) could
/// never reach the cabin, so it is lost instead; not in a level without a net, whose hostages ride on the
/// hero's ball and never in the carrier.
/// </summary>
public class ChopperDetector : Component
{
    /// <summary>Seconds between the end run finding nobody carried and the loss, so the run is seen.</summary>
    public const float EmptyRunLossDelay = 1.5f;

    [LevelField] private ParticleEffect? _hitVFX;

    /// <summary>Set once the first hostage has arrived.</summary>
    [NotLevelData] public bool played;

    private bool _endRun;
    private bool _lossPending;

    // Arrivals are seated in the helicopter (parented to it): room from the load for as many as the
    // carrier can bring, so the end run grows no child list.
    private const int SeatsRoom = 64;

    protected override void Start()
    {
        Transform.Parent?.EnsureChildCapacity(Transform.Parent.ChildCount + SeatsRoom);
        EolTrigger.Instance?.EolStart.Subscribe(CheckPassengers);
    }

    private void CheckPassengers()
    {
        _endRun = true;
        WatchPassengers();
    }

    // During the end run a hazard may still take the last carried hostage.
    protected override void Update()
    {
        if (_endRun) WatchPassengers();
    }

    private void WatchPassengers()
    {
        if (played || _lossPending) return;
        if (Gamemanager.Instance is { NoNetScene: true }) return;
        var carrier = HostageCollector.Instance;
        if (carrier is null || carrier.Carried.Count > 0) return;
        _lossPending = true;
        Invoke(nameof(NoPassengers), EmptyRunLossDelay);
    }

    private void NoPassengers()
    {
        if (!played) Need(Gamemanager.Instance).GameOver();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Hostage")) return;
        if (!played)
        {
            Need(_hitVFX).Play();
            Need(Gamemanager.Instance).LevelCompleted();
            played = true;
        }
        var hostage = other.GetComponentInParent<Hostage>(true)!;
        hostage.Transform.SetParent(Transform.Parent, true);
        Tween.LocalMoveY(hostage.Transform, -0.49f, 1f);
    }

    public void PlayHitVfx() => Need(_hitVFX).Play();
}
