using Game.Tests.Core;
using Game.Tests.Hero;
using Platform;
using Velkor;

namespace Game.Tests.Fight;

/// <summary>
/// A boss level's fight, built in code: the level spine (hub, end trigger, screens), the fight trigger,
/// the camera, the fight manager with two bosses, the player's fighter, the fight screen with its bars,
/// banner, pop-up and tap-fast panel, the confetti, the win picture and a carrier holding one hostage.
/// The build order is "level 1", "main 2"; the arena is "main 2". One frame runs the scene-start steps.
/// </summary>
internal sealed class FightArena
{
    public static readonly string[] PlayerTriggers = ["Hit1", "Hit2", "Goku", "Attack2", "TakePunch", "Die"];
    public static readonly string[] BossTriggers = ["Attack", "TakeHit1", "TakeHit2", "Death", "Hit", "Taunt", "Dizzy"];

    public readonly Engine Engine = new();
    public readonly ScriptedInput Input;
    public Spine Level = null!;
    public FighSceneTarigger Trigger = null!;
    public FightManager Manager = null!;
    public SceneObject[] Bosses = [];
    public Fighter Player = null!;
    public Animator PlayerAnim = null!;
    public SceneObject Donut = null!;
    public FightPanel Panel = null!;
    public SceneObject FightUiRoot = null!;
    public SceneObject BannerLayer = null!;
    public SceneObject ConfettiEffect = null!;
    public Scaler YayScaler = null!;
    public SceneObject Hostage = null!;
    public Transform Camera = null!;
    public Transform FinalCam = null!;

    private static readonly Vec2 TapPoint = new(270f, 300f);

    public FightArena(FightManager.BossType bossType = FightManager.BossType.Venom, int bossMaximum = 100, int playerMaximum = 100)
    {
        var source = new CodeSceneSource();
        source.Add("level 1", _ => new SceneObject("First level"));
        source.Add("main 2", _ => Build(bossType, bossMaximum, playerMaximum));
        Engine.Scenes.Source = source;
        Input = ScriptedInput.Attach(Engine);
        Engine.Scenes.LoadNow(1);
        Engine.StepFrames(1);
    }

    public FighterBoss Boss => Manager.Boss!.GetComponent<FighterBoss>()!;
    public Animator BossAnim => Boss.Anim!;
    public HelasthBar BossBar => Panel.EnemyHealthBar!.GetComponent<HelasthBar>()!;
    public HelasthBar PlayerBar => Panel.PlayerHealthBar!.GetComponent<HelasthBar>()!;
    public Image BlinkImage => Panel.EnemyHealthBar!.Transform.GetChild(2).SceneObject.GetComponent<Image>()!;
    public SceneObject TapFast => Panel.TapFastPanel!;
    public double Real => Engine.Clock.RealTime;
    public double Game => Engine.Clock.Time;
    public IEnumerable<string> Errors => Engine.Console.Errors;

    /// <summary>The hero walks into the fight trigger.</summary>
    public void StartFight() => Trigger.StartFight();

    /// <summary>Game time of the last tap's press frame.</summary>
    public double LastPress;

    /// <summary>One press of the pointer button (a frame down, a frame up).</summary>
    public void Tap()
    {
        Input.SetPointer(TapPoint, true);
        Engine.StepFrames(1);
        LastPress = Game;
        Input.SetPointer(TapPoint, false);
        Engine.StepFrames(1);
    }

    /// <summary>Taps with the punch gate open until the boss's bar reads <paramref name="health"/>.</summary>
    public void PunchDownTo(float health)
    {
        if (!Player.canClick) Engine.Advance(0.6);
        for (int guard = 0; BossBar.Current > health && guard < 100; guard++) Tap();
    }

    /// <summary>Punches down to the finisher, then taps at the given pace while its meter runs.</summary>
    public void RunFinisher(double tapEvery)
    {
        PunchDownTo(10f);
        while (!Player.StartTapRoutine) Engine.StepFrames(1);
        while (Player.StartTapRoutine)
        {
            Tap();
            Engine.Advance(tapEvery);
        }
    }

    public bool Triggered(Animator a, string trigger) => a.IsTriggerSet(trigger) || a.IsInState(trigger);

    private void Build(FightManager.BossType bossType, int bossMaximum, int playerMaximum)
    {
        Level = new Spine().WithHub().WithScreens();
        Trigger = new SceneObject("Fight Trigger").AddComponent<FighSceneTarigger>();

        // The camera, with the poses the fight uses.
        var rig = new SceneObject("Camera Rig");
        FinalCam = rig.Child("Final Camera", new Vec3(0.5f, 6f, -6f)).Transform;
        var fightCam = rig.Child("Fight Camera", new Vec3(0f, 3f, -4f)).Transform;
        var cam = rig.Child("Main Camera", new Vec3(0f, 2f, -10f));
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var runner = new SceneObject("Runner").AddComponent<CharacterScript>();
        var camera = cam.AddComponent<Cameracontroller>()
            .Set("_finalCamPos", FinalCam).Set("_bossFightCam", fightCam).Set("_cs", runner);
        camera.Parent = rig;
        camera.TargetPos = rig;
        Camera = cam.Transform;

        // The fight screen on its own canvas: child 0 holds the banner once the screen is hidden.
        FightUiRoot = new SceneObject("Fight UI");
        FightUiRoot.AddComponent<Canvas>();
        BannerLayer = FightUiRoot.Child("Banner Layer");
        var screen = FightUiRoot.Child("Fight Screen");
        Panel = screen.AddComponent<FightPanel>();
        var fightUi = screen.Child("Fight Controls");
        var playerBar = Bar(fightUi, "Player Health", playerMaximum);
        var enemyBar = Bar(fightUi, "Boss Health", bossMaximum);
        var banner = screen.Child("Finish Him");
        banner.AddComponent<Label>().Text = "FINISH HIM!";
        banner.SetActive(false);
        var popUp = screen.Child("Pop Up");
        var popUpLabel = popUp.AddComponent<Label>();
        popUp.SetActive(false);
        var tapFast = FightUiRoot.Child("Tap Fast");
        tapFast.Child("Hint Left").SetActive(false);
        tapFast.Child("Hint Right").SetActive(false);
        var meter = tapFast.Child("Meter").AddComponent<Image>();
        meter.FillMethod = FillMethod.Radial360;
        tapFast.AddComponent<TapFastPanel>();
        Panel.TapFastPanel = tapFast;
        Panel.PlayerHealthBar = playerBar;
        Panel.EnemyHealthBar = enemyBar;
        Panel.FinishHim = banner;
        Panel.FightUi = fightUi;
        Panel.PopUpText = popUpLabel;
        Panel.Timer = meter;

        // The fight: a manager, two inactive bosses, the player's fighter with its punch effect.
        var fight = new SceneObject("Fight");
        var playerObject = fight.Child("Player Fighter");
        var model = playerObject.Child("Model");
        PlayerAnim = TestAnimator.On(model, PlayerTriggers);
        Donut = playerObject.Child("Punch");
        TestAnimator.On(Donut, "Punch");
        Donut.SetActive(false);
        Player = playerObject.AddComponent<Fighter>();
        Player.HitFX = Effect(playerObject, "Player Hit");

        Manager = fight.AddComponent<FightManager>();
        Bosses = [BossFigure(fight, "Venom"), BossFigure(fight, "Doc")];
        Manager.Bosses = Bosses;
        Manager.Set("_eBossType", bossType);
        Manager.Player = playerObject;
        Player.Set("_c", camera).Set("_donut", Donut).Set("_fighter", Player).Set("_manager", Manager)
            .Set("_fightPanel", Panel).Set("_anim", PlayerAnim);

        // Celebration: confetti on the boss's landing, the win picture on completion.
        var confetti = new SceneObject("Confetti");
        ConfettiEffect = confetti.Child("Burst");
        ConfettiEffect.AddComponent<ParticleEffect>();
        ConfettiEffect.SetActive(false);
        confetti.AddComponent<Confetti>().Set("_confetti", ConfettiEffect);
        var yay = new SceneObject("Yay");
        YayScaler = yay.AddComponent<Scaler>();
        YayScaler.FinalScale = Vec3.One;
        YayScaler.PlayOnEnable = true;
        YayScaler.Enabled = false;
        yay.AddComponent<YayImg>().Set("_scaler", YayScaler);

        // One rescued hostage on the roof.
        var carrier = new SceneObject("Carrier").AddComponent<HostageCollector>();
        Hostage = new SceneObject("Hostage");
        TestAnimator.On(Hostage.Child("Model"), "Run", "Idle");
        carrier.AddHostagesToList(Hostage);
    }

    private SceneObject BossFigure(SceneObject fight, string name)
    {
        var spot = fight.Child(name + " Spot", new Vec3(0f, 20f, 3f));
        var boss = spot.Child(name);
        boss.Transform.LocalPosition = new Vec3(0.5f, 0f, 2f);
        var anim = TestAnimator.On(boss.Child("Model"), BossTriggers);
        var fighter = boss.AddComponent<FighterBoss>();
        fighter.Anim = anim;
        fighter.HitFX = Effect(boss, "Hit");
        fighter.Set("_fighter", fighter).Set("_fightPanel", Panel).Set("_manager", fight.GetComponent<FightManager>())
            .Set("_finalHitFX", Effect(boss, "Final Hit")).Set("_stunnedFX", Effect(boss, "Stunned"));
        boss.SetActive(false);
        return boss;
    }

    private static ParticleEffect Effect(SceneObject parent, string name)
    {
        var fx = parent.Child(name).AddComponent<ParticleEffect>();
        fx.PlayOnEnable = false;
        fx.Looping = false;
        return fx;
    }

    private static SceneObject Bar(SceneObject parent, string name, int maximum)
    {
        var bar = parent.Child(name);
        bar.Child("Frame").AddComponent<Image>();
        var fill = bar.Child("Fill").AddComponent<Image>();
        bar.Child("Flash").AddComponent<Image>().Color = new Rgba(1f, 0f, 0f, 1f);
        var health = bar.AddComponent<HelasthBar>();
        health.Maximum = maximum;
        health.FillBar = fill;
        return bar;
    }
}
