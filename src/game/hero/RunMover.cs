using Platform;
using Tavrin;

/// <summary>
/// A run-style mover: travels along its own up axis while the level is being played, and stops for good
/// when the end-of-level run begins or the hero has fallen.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public abstract class RunMover : Component
{
    /// <summary>Speed along the object's own up axis, in scene units per second (negative goes down).</summary>
    [LevelField] private float _speed;

    protected override void Start()
    {
        Need(EolTrigger.Instance).EolStart.Subscribe(StopMovement);
    }

    protected override void Update()
    {
        // No hub means the level never started moving: stay put rather than fail every frame.
        var hub = Gamemanager.Instance;
        if (hub is null || !hub.StartMoving || hub.EndGame) return;
        Transform.Translate(Vec3.UnitY * (_speed * Time.DeltaTime));
    }

    private void StopMovement() => _speed = 0f;
}
