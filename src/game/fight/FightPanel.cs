using Platform;

/// <summary>
/// The fight screen: hidden until the fight starts, then the health bars, the praise pop-up and the
/// first tap hint. It holds what the fighters write to (the bars, the banner, the tap meter and its
/// value); its pop-up and blink routines are run by the fighter that starts them, so they go on while
/// the screen itself is hidden.
/// </summary>
[NeedsInScene(typeof(FighSceneTarigger))]
public sealed class FightPanel : Component
{
    private static readonly string[] Praise = ["WOW", "AWESOME", "NICE", "PERFECT"];
    private static readonly Rgba BlinkColor = new(1f, 1f, 1f, 1f);
    private static readonly Rgba BarColor = new(1f, 0f, 0f, 1f);
    private const float OpeningHintSeconds = 2f;
    private const float PraiseSeconds = 0.8f;
    private const float BlinkSeconds = 0.001f;
    // The waits of routines started at every tap, made once (a wait is never changed).
    private static readonly WaitForSeconds PraiseWait = new(PraiseSeconds), BlinkWait = new(BlinkSeconds);
    private const int BlinkChild = 2;

    /// <summary>The tap-fast panel (outside this screen's object); its children 0 and 1 are tap hints.</summary>
    public SceneObject? TapFastPanel;
    public SceneObject? PlayerHealthBar;
    /// <summary>The boss's bar; its child 2 carries the image that blinks on every punch.</summary>
    public SceneObject? EnemyHealthBar;
    public SceneObject? FinishHim;
    /// <summary>Kept for the level data; nothing reads it.</summary>
    public SceneObject? Brutality;
    /// <summary>The fight's bars and controls, hidden when either fighter dies.</summary>
    public SceneObject? FightUi;
    public Label? PopUpText;
    /// <summary>The tap meter: its fill amount shows <see cref="timerInitvalue"/>.</summary>
    public Image? Timer;
    /// <summary>The tap meter's value, nominally 0 to 1 (not clamped).</summary>
    public float timerInitvalue;

    protected override void Start()
    {
        // The finisher's banner moves under the first child of the screen's root: room for it now.
        var root = Transform.Root;
        if (root.ChildCount > 0) root.GetChild(0).EnsureChildCapacity(root.GetChild(0).ChildCount + 1);
        SceneObject.SetActive(false);
        FighSceneTarigger.Require().OnFightStart.Subscribe(EnableObjects);
    }

    public void EnableObjects()
    {
        SceneObject.SetActive(true);
        HintChild(0).SetActive(true);
        _openingHint.Start(this, this);
    }

    /// <summary>The finisher's meter starts: its hint takes the place of the punch hint, one instruction at a time.</summary>
    public void EnableTapfast()
    {
        HidePunchHint();
        HintChild(1).SetActive(true);
    }

    public void HidePunchHint() => HintChild(0).SetActive(false);

    /// <summary>Hides the tap-fast panel and the banner (the finisher's meter ends).</summary>
    public void DEnableTapfast()
    {
        Need(TapFastPanel).SetActive(false);
        Need(FinishHim).SetActive(false);
    }

    /// <summary>The opening tap hint, shown for 2 s.</summary>
    private readonly WaitThenRoutine<FightPanel> _openingHint = new(static p => p.HintChild(0).SetActive(true), new WaitForSeconds(OpeningHintSeconds), static p => p.HintChild(0).SetActive(false));

    // Started at every punch, each made once and run again.
    private readonly WaitThenRoutine<FightPanel> _praise = new(static p => p.ShowPraiseWord(), PraiseWait, static p => p.HidePraiseWord(), Fighter.PunchOverlap(PraiseSeconds));
    private readonly WaitThenRoutine<FightPanel> _blink = new(static p => p.BlinkImage().Color = BlinkColor, BlinkWait, static p => p.BlinkImage().Color = BarColor, Fighter.PunchOverlap(BlinkSeconds));

    /// <summary>The praise pop-up: a random word for 0.8 s; a later punch's word replaces it. Run by <paramref name="runner"/>.</summary>
    public void ShowPraise(Component runner) => _praise.Start(runner, this);

    /// <summary>The boss's bar flashes white for a frame. Run by <paramref name="runner"/>.</summary>
    public void BlinkEnemyBar(Component runner) => _blink.Start(runner, this);

    private void ShowPraiseWord()
    {
        int pick = GameRandom.Range(0, Praise.Length);
        var label = Need(PopUpText);
        label.SceneObject.SetActive(true);
        label.Text = Praise[pick];
    }

    private void HidePraiseWord() => Need(PopUpText).SceneObject.SetActive(false);

    /// <summary>The player's health.</summary>
    public HelasthBar PlayerBar => BarOn(Need(PlayerHealthBar));

    /// <summary>The boss's health.</summary>
    public HelasthBar EnemyBar => BarOn(Need(EnemyHealthBar));

    private static HelasthBar BarOn(SceneObject o) =>
        o.GetComponent<HelasthBar>() ?? throw new InvalidOperationException($"'{o.Name}' has no HelasthBar.");

    private SceneObject HintChild(int index) => ChildOf(Need(TapFastPanel), index);

    private Image BlinkImage()
    {
        var child = ChildOf(Need(EnemyHealthBar), BlinkChild);
        return child.GetComponent<Image>() ?? throw new InvalidOperationException($"'{child.Name}' has no Image to blink.");
    }

    private static SceneObject ChildOf(SceneObject o, int index)
    {
        var children = o.Transform.Children;
        if (index >= children.Count) throw new InvalidOperationException($"'{o.Name}' has no child {index}.");
        return children[index].SceneObject;
    }
}
