using Platform;
using Tavrin;
using Tessik;

/// <summary>
/// The opening runner: when the player leaves the ready screen it runs to the first wall, turns, climbs
/// to just below the steering rig and hands the level over to the real hero. Announces the start of the
/// climb and the hand-over.
/// </summary>
public sealed class CharacterScript : Component
{
    private static readonly Vec3 CrawlModelPosition = new(0f, -0.6f, 4.33f);
    private static readonly Vec3 FacingWallEuler = new(-90f, 0f, 0f);
    private static readonly Vec3 AnchorPlayPosition = new(0.362f, 2.13f, 0.7f);
    private const float ClimbEndBelowRig = 0.65f;

    /// <summary>The runner's model animator (triggers "Run" and "Crawl"); its transform is the model.</summary>
    [LevelField] private Animator? _anim;
    [LevelField] private EaseCurve _ease = EaseCurve.Unset;
    /// <summary>The real hero's mesh object, below the hero and its steering rig.</summary>
    [LevelField] private SceneObject? _cloneGameObj;
    /// <summary>Where the run to the wall ends (its local position).</summary>
    [LevelField] private Transform? _firstPoint;

    /// <summary>The runner has turned to the wall and starts climbing.</summary>
    public readonly GameEvent CharacterStartPlaying = new();

    /// <summary>The runner has reached the top; the real hero has taken over.</summary>
    public readonly GameEvent CharacterReachedTop = new();

    protected override void Start()
    {
        var hub = Gamemanager.Instance;
        if (hub is not null) hub.OnGameReadyEvent.Subscribe(StartGameJump);
    }

    private void StartGameJump()
    {
        Need(_anim).SetTrigger("Run");
        Tween.LocalMove(Transform, Need(_firstPoint).LocalPosition, 0.9f).SetEase(_ease)
            .OnComplete(this, static c => c.TurnToWall());
    }

    private void TurnToWall()
    {
        Tween.LocalMove(Need(_anim).Transform, CrawlModelPosition, 0.05f);
        Need(_anim).SetTrigger("Crawl");
        Tween.LocalRotate(Transform, FacingWallEuler, 0.1f).OnComplete(this, static c => c.Climb());
    }

    private void Climb()
    {
        CharactrerReachedWall();
        // The target is read now: a rig that moves during the climb does not change it.
        var rig = SteeringRig.Transform.LocalPosition;
        Tween.LocalMove(Transform, new Vec3(rig.X, rig.Y - ClimbEndBelowRig, rig.Z), 1.5f)
            .OnComplete(this, static c => c.HandOver());
    }

    private void HandOver()
    {
        var mesh = Need(_cloneGameObj).GetComponent<SkinnedMeshRenderer>()
            ?? throw new InvalidOperationException($"'{Need(_cloneGameObj).Name}' has no skinned mesh renderer to show.");
        mesh.Enabled = true;
        var hero = Need(_cloneGameObj).GetComponentInParent<MainPlayer>()
            ?? throw new InvalidOperationException($"'{Need(_cloneGameObj).Name}' has no MainPlayer among its ancestors.");
        hero.MoveLeft();
        SceneObject.SetActive(false);
        CharactrerReachedTop();
        var anchor = FindObjectOfType<Anchor>()
            ?? throw new InvalidOperationException("The scene has no Anchor for the hero's web.");
        Tween.LocalMove(anchor.Transform, AnchorPlayPosition, 0.1f);
    }

    private Controller SteeringRig =>
        Need(_cloneGameObj).GetComponentInParent<Controller>()
        ?? throw new InvalidOperationException($"'{Need(_cloneGameObj).Name}' has no steering Controller among its ancestors.");

    // Also callable by name from level data (e.g. the runner's clips).
    private void CharactrerReachedWall() => CharacterStartPlaying.Raise();

    // Also callable by name from level data.
    private void CharactrerReachedTop() => CharacterReachedTop.Raise();
}
