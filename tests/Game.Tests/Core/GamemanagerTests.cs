/*
 * Checks the level hub: the sky it installs, the physics step it sets, the sky change at the end
 * of the level and the five events it raises. Load builds a scene with a hub and an end-of-level
 * trigger but steps no frame, so a test can look at the state after creation and then call
 * StepFrames(1) to let the scene start. The event tests call the raise methods by name through
 * reflection and match each to its event with EventOf.
 */
using Platform;

namespace Game.Tests.Core;

public sealed class GamemanagerTests
{
    private static (Engine engine, Spine level) Load()
    {
        var engine = new Engine();
        var level = new Spine();
        engine.Scenes.LoadEmpty("t", _ => level.WithHub());
        return (engine, level);
    }

    /// <summary>
    /// The fixture assigns the material and colours after adding the component, so these checks
    /// also show that the sky is set up from the assigned values. The physics step and the
    /// subscription to the end-of-level event are checked only after the first frame.
    /// </summary>
    [Fact]
    public void Creation_InstallsTheSkyWithItsDefaults_AndSceneStartSetsThePhysicsStep()
    {
        var (engine, level) = Load();
        Assert.Same(level.Sky, RenderSettings.Skybox);
        Assert.Equal(0.46f, level.Sky.GetFloat("_SkyExponent1"));
        Assert.Equal(Spine.DefaultSky, level.Sky.GetColor("_SkyColor2"));
        Assert.Equal(0.46f, level.Hub.TweenMe);
        Assert.Equal(10f, level.Hub.IncreaseValue);

        engine.StepFrames(1);
        Assert.Equal(0.005f, Time.FixedDeltaTime);
        Assert.Equal(1, level.Eol.EolStart.Count);
    }

    /// <summary>
    /// The missing trigger is reported as an error, and the physics step must be set all the same.
    /// </summary>
    [Fact]
    public void ALevelWithoutEndOfLevelTrigger_StillGetsTheLevelPhysicsStep()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t", _ => new SceneObject("GameManager").AddComponent<Gamemanager>().SkyBox = Spine.NewSky());
        engine.StepFrames(1);
        Assert.Equal(0.005f, Time.FixedDeltaTime);
        Assert.Contains(engine.Console.Errors, e => e.Contains("There is no EolTrigger in the scene."));
    }

    [Fact]
    public void EndOfLevel_SwitchesTheColourAtOnce_AndTweensTheExponentToIncreaseValueInOneSecond()
    {
        var (engine, level) = Load();
        // Replaces the default of 10, so the final value can only come from this field.
        level.Hub.IncreaseValue = 7.5f;
        engine.StepFrames(1);

        level.Eol.StartEol();
        Assert.Equal(Spine.TargetSky, level.Sky.GetColor("_SkyColor2"));
        Assert.Equal(0.46f, level.Sky.GetFloat("_SkyExponent1"));

        // Halfway through only the open range between start and target is checked, which leaves
        // the easing free. TweenMe and the material must hold the same number at every stage.
        engine.Advance(0.5);
        float half = level.Sky.GetFloat("_SkyExponent1");
        Assert.InRange(half, 0.47f, 7.49f);
        Assert.Equal(level.Hub.TweenMe, half);

        engine.Advance(0.5);
        Assert.Equal(7.5f, level.Sky.GetFloat("_SkyExponent1"));
        Assert.Equal(7.5f, level.Hub.TweenMe);
        Assert.Equal(Spine.TargetSky, level.Sky.GetColor("_SkyColor2"));
        Assert.Same(level.Sky, RenderSettings.Skybox);
    }

    /// <summary>
    /// The second change begins 0.5 s into the first and must not jump, so TweenMe still reads the
    /// midway value right after the call. The last second lets both one-second changes run out, and
    /// both end at the default IncreaseValue of 10.
    /// </summary>
    [Fact]
    public void ASecondSkyChange_StartsFromTheCurrentExponent_AndBothEndOnIncreaseValue()
    {
        var (engine, level) = Load();
        engine.StepFrames(1);
        level.Hub.ChangeSkyBox();
        engine.Advance(0.5);
        float midway = level.Hub.TweenMe;
        level.Hub.ChangeSkyBox();
        Assert.Equal(midway, level.Hub.TweenMe);
        engine.Advance(1.0);
        Assert.Equal(10f, level.Sky.GetFloat("_SkyExponent1"));
    }

    /// <summary>
    /// These must be the exact method names on Gamemanager: GetMethod returns null for a name it
    /// does not find.
    /// </summary>
    private static readonly string[] RaiseNames = ["RagDollEnable", "ReadyToStartGame", "StartGame", "LevelCompleted", "GameOver"];

    public static TheoryData<string> RaiseOperations => new(RaiseNames);

    /// <summary>
    /// A name added to RaiseNames needs its own arm here, because the last arm takes GameOver and
    /// everything else.
    /// </summary>
    private static GameEvent EventOf(Gamemanager hub, string raise) => raise switch
    {
        "RagDollEnable" => hub.OnHostageRagDollEvent,
        "ReadyToStartGame" => hub.OnGameReadyEvent,
        "StartGame" => hub.OnGameStartEvent,
        "LevelCompleted" => hub.OnLevelCompleteEvent,
        _ => hub.OnGameOver,
    };

    /// <summary>
    /// Runs once for each raise method and covers three things in turn: no subscribers, the other
    /// four events, and its own event.
    /// </summary>
    [Theory]
    [MemberData(nameof(RaiseOperations))]
    public void EachRaise_CallsItsOwnSubscribersInOrder_EveryTime_AndDoesNothingWithoutSubscribers(string raise)
    {
        var (engine, level) = Load();
        engine.StepFrames(1);
        var hub = level.Hub;
        var method = typeof(Gamemanager).GetMethod(raise)!;

        method.Invoke(hub, null); // nobody listens yet
        Assert.Empty(engine.Console.Errors);

        var calls = new List<string>();
        EventOf(hub, raise).Subscribe(() => calls.Add("first"));
        EventOf(hub, raise).Subscribe(() => calls.Add("second"));
        // Raising the four other events must not reach these two subscribers, which proves that no
        // two methods share an event.
        foreach (var other in RaiseNames)
            if (other != raise) typeof(Gamemanager).GetMethod(other)!.Invoke(hub, null);
        Assert.Empty(calls);

        // Two raises give four entries, so subscribers stay subscribed and keep their order.
        method.Invoke(hub, null);
        method.Invoke(hub, null);
        Assert.Equal(new[] { "first", "second", "first", "second" }, calls);
    }

    /// <summary>
    /// The flag belongs to the raise method itself and must not depend on anyone listening.
    /// </summary>
    [Fact]
    public void ReadyToStartGame_WithoutSubscribers_StillMarksTheGameStarted()
    {
        var (engine, level) = Load();
        engine.StepFrames(1);
        Assert.False(level.Hub.IsStartGame);
        level.Hub.ReadyToStartGame();
        Assert.True(level.Hub.IsStartGame);
    }

    /// <summary>
    /// The trigger is present and only the material is missing. Assert.Single demands exactly one
    /// matching error, so a message repeated each frame would fail, and the ready event must still
    /// reach its subscriber afterwards.
    /// </summary>
    [Fact]
    public void MissingSkyMaterial_IsOneClearErrorLine_AndTheLevelGoesOn()
    {
        var engine = new Engine();
        Gamemanager hub = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            new SceneObject("EOL").AddComponent<EolTrigger>();
            hub = new SceneObject("GameManager").AddComponent<Gamemanager>();
        });
        engine.StepFrames(1);
        Assert.Single(engine.Console.Errors, e => e.Contains("no SkyBox material", StringComparison.Ordinal));
        Assert.Equal(0.005f, Time.FixedDeltaTime);
        int ready = 0;
        hub.OnGameReadyEvent.Subscribe(() => ready++);
        hub.ReadyToStartGame();
        Assert.Equal(1, ready);
    }
}
