/*
 * Checks the outcome the run report gives a scene, using a small level built in code instead of
 * the shipped files. Load sets up the engine, the watcher and the report, then opens the level.
 * Each test raises events through the hub, the hero or the rescue counter, steps the engine so
 * that they take effect, and closes the report before reading its scenes.
 */
using Desktop;
using Platform;
using Tessik;

namespace EndToEnd.Tests;

/// <summary>The run report's outcome of a scene, told from what the level does.</summary>
public sealed class OutcomeTests
{
    /// <summary>Scene 0 is an empty start scene; scene 1 the level with its hub and a steered hero.</summary>
    private static (Engine Engine, RunReport Report) Load()
    {
        var engine = new Engine();
        // The result is not kept; the call is made for its effect on the engine, and before the
        // level loads.
        engine.GetSystem<OutcomeWatcher>();
        var report = engine.GetSystem<RunReport>();
        // Build indexes follow the order of Add: "start" is 0 and "level" is 1, the one loaded
        // next.
        engine.Scenes.Source = new CodeSceneSource().Add("start", _ => { }).Add("level", _ => BuildLevel());
        engine.Scenes.LoadNow(1);
        engine.StepFrames(2);
        return (engine, report);
    }

    /// <summary>
    /// Fields the level files would normally fill are set by hand here, before any frame is
    /// stepped.
    /// </summary>
    private static void BuildLevel()
    {
        new SceneObject("Eol").AddComponent<EolTrigger>();
        var hub = new SceneObject("Game").AddComponent<Gamemanager>();
        hub.SkyBox = new Material("sky") { ShaderName = "sky" };

        var rig = new SceneObject("Rig");
        var hero = new SceneObject("Hero") { Tag = "Player" };
        hero.Transform.SetParent(rig.Transform, false);
        var model = new SceneObject("Model");
        model.Transform.SetParent(hero.Transform, false);
        var mesh = model.AddComponent<SkinnedMeshRenderer>();
        hero.AddComponent<Rigidbody>().IsKinematic = true;
        hero.AddComponent<CapsuleCollider>().IsTrigger = true;
        var player = hero.AddComponent<MainPlayer>();
        Set(player, "_skinnedMeshRenderer", mesh);
        var controller = rig.AddComponent<Controller>();
        Set(controller, "_controllerTypes", ControllerTypes.Mobile);
        Set(controller, "_playerChild", hero.Transform);
        Set(controller, "_playerVisual", model.Transform);

        // Gives the fall test its HostageCollectCount.Instance. The label is added first because
        // the counter's text field is looked up from the same object.
        var counter = new SceneObject("Counter");
        counter.AddComponent<Label>();
        Set(counter.AddComponent<HostageCollectCount>(), "_countText", counter.GetComponent<Label>());
    }

    /// <summary>
    /// Reaches a field by its name through the component's type data. A renamed field still
    /// compiles, but throws here with the missing name.
    /// </summary>
    private static void Set(Component c, string field, object? value) =>
        (ComponentType.Of(c.GetType()).Field(field) ?? throw new InvalidOperationException(field)).Set(c, value);

    /// <summary>
    /// The row "nothing" raises no event: one frame passes and the level closes as "running".
    /// </summary>
    [Theory]
    [InlineData("complete", "won")]
    [InlineData("game over", "lost")]
    [InlineData("fall", "fell")]
    [InlineData("game over, then complete", "lost")]
    [InlineData("nothing", "running")]
    public void Outcome_IsWhatHappenedFirst(string events, string outcome)
    {
        var (engine, report) = Load();
        var hub = Gamemanager.Instance!;
        foreach (var e in events.Split(", "))
        {
            switch (e)
            {
                case "complete": hub.LevelCompleted(); break;
                case "game over": hub.GameOver(); break;
                case "fall": SceneObject.FindFirstObjectOfType<MainPlayer>()!.Falloff(); break;
            }
            // A frame after each event lets the engine's systems react before the next one or the
            // close.
            engine.StepFrames(1);
        }
        report.Close();
        Assert.Equal(outcome, report.Scenes[^1].Outcome);
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void Fall_ClosesTheLevelAsFell_WithItsRescues_AndTheStartSceneRunsAfresh()
    {
        var (engine, report) = Load();
        HostageCollectCount.Instance!.Collect();
        HostageCollectCount.Instance!.Collect();
        SceneObject.FindFirstObjectOfType<MainPlayer>()!.Falloff();
        // Falling does not change the scene at once; 2.5 s of game time is enough for the return
        // to scene 0.
        engine.Advance(2.5);

        Assert.Equal(0, engine.Scenes.ActiveScene.BuildIndex);
        report.Close();
        Assert.Equal(2, report.Scenes.Count);
        Assert.Equal(("level", "fell", (int?)2), (report.Scenes[0].Name, report.Scenes[0].Outcome, report.Scenes[0].Rescued));
        // The start scene has no rescue counter, so its figure is null, not 0, and the level's 2
        // are not carried over.
        Assert.Equal(("start", "running", (int?)null), (report.Scenes[1].Name, report.Scenes[1].Outcome, report.Scenes[1].Rescued));
        Assert.Empty(engine.Console.Errors);
    }
}
