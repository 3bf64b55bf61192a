using Platform;

/// <summary>
/// Chooses which of the level's bosses fights, and holds what the fight shares: the boss, the player's
/// fighter and the fight-over flag. Other components find it as the first active one in the scene.
/// </summary>
public sealed class FightManager : Component
{
    /// <summary>The bosses a level can use, in the order of <see cref="Bosses"/>.</summary>
    public enum BossType
    {
        Venom = 0,
        Doc = 1,
    }

    /// <summary>One boss per <see cref="BossType"/>, in enumeration order; all inactive in the level data.</summary>
    public SceneObject?[] Bosses = [];

    [LevelField] private BossType _eBossType;

    public readonly GameEvent OnFightStartEvent = new();
    public readonly GameEvent OnFightEndEvent = new();

    // Kept for the level data; nothing reads them.
    public SceneObject? _PanelUi;
    public SceneObject? FightPanel;

    /// <summary>The fight is over: the boss was killed outright or the player died. Never goes back to false.</summary>
    [NotLevelData] public bool IsGameOver;

    /// <summary>The chosen boss, set and activated when the manager is created; it carries the <see cref="FighterBoss"/>.</summary>
    [NotLevelData] public SceneObject? Boss;

    /// <summary>The object carrying the player's <see cref="Fighter"/>.</summary>
    public SceneObject? Player;

    /// <summary>Kept for the level data; nothing reads it.</summary>
    public bool startGame;

    private const float StartDelaySeconds = 4.2f;

    // At creation, so every component that looks the boss up when its scene starts finds the chosen one;
    // the bosses left inactive never start, so only the chosen boss subscribes to anything.
    protected override void Awake()
    {
        int index = _eBossType == BossType.Venom ? 0 : 1;
        var boss = index < Bosses.Length ? Bosses[index] : null;
        if (boss is null) throw new InvalidOperationException($"FightManager on '{Name}' has no boss for {_eBossType} (Bosses[{index}]).");
        Boss = boss;
        boss.SetActive(true);
    }

    /// <summary>Raises <see cref="OnFightStartEvent"/> 4.2 s later.</summary>
    public void StartDelay() => Invoke(nameof(StartGame), StartDelaySeconds);

    public void StartGame() => OnFightStartEvent.Raise();

    public void GameEnd() => OnFightEndEvent.Raise();

    /// <summary>The chosen boss's fighter, or none when the scene has no fight manager.</summary>
    public static FighterBoss? FindBoss()
    {
        var manager = SceneObject.FindFirstObjectOfType<FightManager>();
        return manager?.BossFighter;
    }

    /// <summary>The chosen boss's fighter, or a clear error when the scene has no fight manager.</summary>
    public static FighterBoss RequireBoss() =>
        FindBoss() ?? throw new InvalidOperationException("There is no FightManager in the scene.");

    /// <summary>The <see cref="FighterBoss"/> on the chosen boss.</summary>
    public FighterBoss BossFighter
    {
        get
        {
            var boss = Boss is { IsDestroyed: false } b ? b : throw new InvalidOperationException($"FightManager on '{Name}' has no boss.");
            return boss.GetComponent<FighterBoss>() ?? throw new InvalidOperationException($"The boss '{boss.Name}' has no FighterBoss.");
        }
    }

    /// <summary>The <see cref="Fighter"/> on <see cref="Player"/>.</summary>
    public Fighter PlayerFighter
    {
        get
        {
            var player = Need(Player);
            return player.GetComponent<Fighter>() ?? throw new InvalidOperationException($"The fight player '{player.Name}' has no Fighter.");
        }
    }
}
