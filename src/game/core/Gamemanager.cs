using Platform;
using Tavrin;

/// <summary>
/// The level's game state hub: the five level-wide events, the shared run flags, and the sky, which it
/// installs when the level starts and animates when the end-of-level run begins.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class Gamemanager : CustomSingleton<Gamemanager>
{
    private const string SkyExponentProperty = "_SkyExponent1";
    private const string SkyColorProperty = "_SkyColor2";
    private const float DefaultSkyExponent = 0.46f;
    private const float SkyTweenSeconds = 1f;
    private const float LevelPhysicsStep = 0.005f;

    public GameEvent OnHostageRagDollEvent = new();
    public GameEvent OnGameReadyEvent = new();
    public GameEvent OnGameStartEvent = new();
    public GameEvent OnLevelCompleteEvent = new();
    public GameEvent OnGameOver = new();
    /// <summary>Raised when the hero falls off; the level restarts on its own.</summary>
    public GameEvent OnHeroFell = new();

    /// <summary>Why the level was lost, for the fail screen; whoever loses it may say otherwise first.</summary>
    [NotLevelData] public string LossReason = HostagesLost;
    public const string HostagesLost = "The hostages were lost";
    public const string HeroFellReason = "The hero fell";
    public const string KnockedOut = "Knocked out";

    /// <summary>The sky material, with the float "_SkyExponent1" and the colour "_SkyColor2".</summary>
    public Material? SkyBox;

    /// <summary>True once the ready event was raised; informational.</summary>
    public bool IsStartGame;

    /// <summary>The hero has fallen: run-style movers stop.</summary>
    public bool EndGame;

    /// <summary>Run-style movers may move.</summary>
    public bool StartMoving;

    /// <summary>The sky exponent currently applied.</summary>
    public float TweenMe = DefaultSkyExponent;

    /// <summary>The sky exponent at the end of the level.</summary>
    public float IncreaseValue = 10f;

    /// <summary>The sky colour from the end of the level on.</summary>
    public Rgba TargetColor;

    /// <summary>The sky colour at the start of the level.</summary>
    public Rgba DefaultColor;

    /// <summary>This level has no net: the hero takes hostages directly.</summary>
    public bool NoNetScene;

    // Made with the hub, so the end run's sky tween binds nothing new.
    private readonly Action _updateSky;

    public Gamemanager() => _updateSky = UpdateSkyFloat;

    /// <summary>The scene's hub, or a clear error when the level holds none.</summary>
    public static Gamemanager Require() => Instance ?? throw new InvalidOperationException("There is no Gamemanager in the scene.");

    protected override void OnEnable()
    {
        ResetSkyBox();
        ResetColor();
    }

    protected override void Start()
    {
        // The step first: a level without an end-of-level trigger still runs its physics at the level's step.
        Time.FixedDeltaTime = LevelPhysicsStep;
        var eol = EolTrigger.Instance ?? throw new InvalidOperationException("There is no EolTrigger in the scene.");
        eol.EolStart.Subscribe(ChangeSkyBox);
    }

    public void RagDollEnable() => OnHostageRagDollEvent.Raise();

    public void ReadyToStartGame()
    {
        IsStartGame = true;
        OnGameReadyEvent.Raise();
    }

    public void StartGame() => OnGameStartEvent.Raise();

    public void LevelCompleted() => OnLevelCompleteEvent.Raise();

    public void GameOver() => OnGameOver.Raise();

    /// <summary>The hero fell off the level.</summary>
    public void HeroFell()
    {
        LossReason = HeroFellReason;
        OnHeroFell.Raise();
    }

    /// <summary>Animates the sky exponent to <see cref="IncreaseValue"/> over a second; the colour switches at once.</summary>
    public void ChangeSkyBox()
    {
        Tween.To(this, static g => g.TweenMe, static (g, v) => g.TweenMe = v, IncreaseValue, SkyTweenSeconds)
            .OnUpdate(_updateSky);
        ColorChnge();
    }

    private void UpdateSkyFloat()
    {
        var sky = Sky;
        RenderSettings.Skybox = sky;
        sky.SetFloat(SkyExponentProperty, TweenMe);
        ColorChnge();
    }

    private void ColorChnge() => Sky.SetColor(SkyColorProperty, TargetColor);

    private void ResetColor() => Sky.SetColor(SkyColorProperty, DefaultColor);

    private void ResetSkyBox()
    {
        TweenMe = DefaultSkyExponent;
        var sky = Sky;
        RenderSettings.Skybox = sky;
        sky.SetFloat(SkyExponentProperty, DefaultSkyExponent);
    }

    private Material Sky => SkyBox ?? throw new InvalidOperationException("Gamemanager has no SkyBox material set.");
}
