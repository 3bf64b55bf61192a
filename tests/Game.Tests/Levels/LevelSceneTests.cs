using Platform;
using Tavrin;

namespace Game.Tests.Levels;

/// <summary>The game's own scenes, loaded from the level files and played headless.</summary>
public class LevelSceneTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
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

    [Theory]
    [InlineData("level 1")]
    [InlineData("fixture_hero")]
    [InlineData("fixture_catch")]
    public void Tapping_ready_and_never_steering_climbs_to_the_roof_catches_and_wins(string scene)
    {
        var engine = LevelFiles.Load(scene);
        engine.StepFrames(2);
        var completes = 0;
        Gamemanager.Instance!.OnLevelCompleteEvent.Subscribe(() => completes++);
        double eolAt = -1;
        EolTrigger.Instance!.EolStart.Subscribe(() => { if (eolAt < 0) eolAt = engine.Clock.Time; });
        double readyAt = engine.Clock.Time;
        SceneObject.FindFirstObjectOfType<ReadyScreen>()!.ReadyToStartGame();

        engine.Advance(60.0);

        Assert.Empty(engine.Console.Errors);
        Assert.True(eolAt > 0, "the hero never reached the end-of-level trigger");
        // A climb of under a minute, as the level frame asks.
        Assert.InRange(eolAt - readyAt, 5.0, 50.0);
        Assert.True(HostageCollectCount.Instance!.count >= 1);
        Assert.Equal(1, completes);
        Assert.True(SceneObject.FindFirstObjectOfType<CompleteScreen>(true)!.SceneObject.ActiveSelf);
    }
}
