using Platform;

/// <summary>Shows the confetti effect when the knocked-back boss lands.</summary>
public sealed class Confetti : Component
{
    // Kept for the level data; the boss is found through the scene's fight manager.
    public FighterBoss? _fighterBoss;

    /// <summary>The confetti effect, inactive in the level data.</summary>
    [LevelField] private SceneObject? _confetti;

    protected override void Start() => FightManager.RequireBoss().OnBossDeath.Subscribe(EnableConfetti);

    public void EnableConfetti() => Need(_confetti).SetActive(true);
}
