/*
 * Loads whole scenes and lets them run without a display, to catch broken level data and changes
 * in pacing. Scenes supplies the names for the load test here and for the hazard test elsewhere.
 * PlayWithoutSteering starts a scene, taps ready once and returns the engine, the climb time and
 * the number of completions, which the fixture and first-level tests compare with what an idle
 * player should get.
 */
using Platform;
using Tavrin;

namespace Game.Tests.Levels;

/// <summary>The game's own scenes, loaded from the level files and played headless.</summary>
public class LevelSceneTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        // Names come from the build order, so a level added there is tested without a change here.
        // The three below are named by hand.
        foreach (var name in new LevelSceneSource(LevelFiles.Folder).BuildOrder) data.Add(name);
        foreach (var name in new[] { "fixture_hero", "fixture_catch", "showcase" }) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Scene_loads_and_runs_its_first_seconds_without_an_error(string scene)
    {
        var engine = LevelFiles.Load(scene);
        engine.Advance(3.0);
        Assert.Empty(engine.Console.Errors);
        Assert.NotNull(Camera.Main);
    }

    /// <summary>Taps the ready control, never steers, and plays a minute.</summary>
    private static (Engine Engine, double ClimbSeconds, int Completes) PlayWithoutSteering(string scene)
    {
        var engine = LevelFiles.Load(scene);
        engine.StepFrames(2);
        int completes = 0;
        Gamemanager.Instance!.OnLevelCompleteEvent.Subscribe(() => completes++);
        // A negative value means the trigger has not been reached. The handler writes only while
        // it is negative, so a repeated event cannot shift the time.
        double eolAt = -1;
        EolTrigger.Instance!.EolStart.Subscribe(() => { if (eolAt < 0) eolAt = engine.Clock.Time; });
        double readyAt = engine.Clock.Time;
        // The listeners are in place before this tap, so nothing the run raises can be missed.
        SceneObject.FindFirstObjectOfType<ReadyScreen>()!.ReadyToStartGame();
        engine.Advance(60.0);
        Assert.True(eolAt > 0, "the hero never reached the end-of-level trigger");
        return (engine, eolAt - readyAt, completes);
    }

    [Theory]
    [InlineData("fixture_hero")]
    [InlineData("fixture_catch")]
    public void Fixture_plays_itself_after_the_ready_tap_from_the_catch_to_the_helicopter(string scene)
    {
        var (engine, _, completes) = PlayWithoutSteering(scene);
        Assert.Empty(engine.Console.Errors);
        Assert.True(HostageCollectCount.Instance!.count >= 1);
        Assert.Equal(1, completes);
        Assert.True(SceneObject.FindFirstObjectOfType<CompleteScreen>(true)!.SceneObject.ActiveSelf);
        // The label must agree with the counter: a count of 3 has to read "3 RESCUED".
        Assert.Equal($"{HostageCollectCount.Instance!.count} RESCUED",
            SceneObject.FindObjectsOfType<Label>().Single(l => l.Name == "Tally").Text);
    }

    [Fact]
    public void Level_one_climbs_under_a_minute_and_an_unsteered_hero_rescues_nobody()
    {
        var (engine, climb, completes) = PlayWithoutSteering("level 1");
        // The hero rests between two window columns: every window needs a drag to throw.
        Assert.InRange(climb, 35.0, 50.0);
        // An idle hero catches nobody, so the level is not completed and the first scene in the
        // build order is still active.
        Assert.Equal(0, completes);
        Assert.Equal(0, engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(engine.Console.Errors);
    }
}
