using Platform;

/// <summary>The tap-fast panel: gone for good when the knocked-back boss lands.</summary>
public sealed class TapFastPanel : Component
{
    // Kept for the level data; the boss is found through the scene's fight manager.
    public FighterBoss? _fighterBoss;

    protected override void Start() => FightManager.RequireBoss().OnBossDeath.Subscribe(EnableConfetti);

    public void EnableConfetti() => SceneObject.SetActive(false);
}
