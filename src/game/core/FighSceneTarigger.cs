using Platform;
using Tavrin;

/// <summary>
/// The trigger volume where a boss fight begins: the hero's entry raises <see cref="OnFightStart"/> once,
/// then the volume switches its own object off.
/// </summary>
public sealed class FighSceneTarigger : CustomSingleton<FighSceneTarigger>
{
    public GameEvent OnFightStart = new();

    /// <summary>The scene's fight trigger, or a clear error when the level holds none.</summary>
    public static FighSceneTarigger Require() => Instance ?? throw new InvalidOperationException("There is no FighSceneTarigger in the scene.");

    /// <summary>Raises the fight event without deactivating the trigger (for level data).</summary>
    public void StartFight() => OnFightStart.Raise();

    protected override void OnTriggerEnter(Collider other)
    {
        // Two hero colliders can begin overlapping in the same physics step; only the first one counts.
        if (!SceneObject.ActiveInHierarchy || !other.CompareTag("Player")) return;
        OnFightStart.Raise();
        SceneObject.SetActive(false);
    }
}
