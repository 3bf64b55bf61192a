using Platform;
using Tavrin;

/// <summary>
/// The end-of-level trigger volume: when the hero enters it, the hero is turned to face forward and
/// <see cref="EolStart"/> switches the level to its end run. Every entry raises the event again.
/// </summary>
public sealed class EolTrigger : CustomSingleton<EolTrigger>
{
    private const float TurnSeconds = 0.5f;

    // Every chain link, falling figure and hung victim hears the end run (a busy level holds a few hundred).
    private const int Listeners = 512;

    public GameEvent EolStart = new(Listeners);

    /// <summary>Raises the end-of-level event without a hero contact (for level data).</summary>
    public void StartEol() => EolStart.Raise();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Tween.LocalRotate(other.Transform, Vec3.Zero, TurnSeconds);
        EolStart.Raise();
    }
}
