/*
 * Plays "level 4" without a window, in steps of a sixtieth of a second, and checks the sling shot
 * from both sides. With a steering AutoPlayer the shot must stop the creature and the climb must
 * go on to a win; without steering no shot comes, and the creature takes a hostage. A last test
 * only loads the level and counts its stand poses. The tests find scene objects by type after
 * GameSession.Start, and Outcome reads the result from the session's report.
 */
using Desktop;
using Desktop.Autoplay;
using Platform;

namespace EndToEnd.Tests;

/// <summary>"level 4" played headless by the automatic player: the climb, the sling shot at the creature, the roof.</summary>
public sealed class LevelFourTests
{
    /// <summary>
    /// Measured on the engine's clock, not in real time. A run that reaches it still has the
    /// outcome "running" and fails the "won" check.
    /// </summary>
    private const double GiveUpSeconds = 120;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(42)]
    public void Autoplay_WebsTheCreatureWithTheSling_AndWinsLevelFour(int seed)
    {
        var session = GameSession.Start(new RunOptions { Headless = true, Scene = "level 4", Seed = seed }, echo: false);
        var engine = session.Engine;
        Assert.Equal("level 4", engine.Scenes.ActiveScene.Name);
        Assert.Equal(3, engine.Scenes.ActiveScene.BuildIndex);
        engine.GetSystem<InputSystem>().Source = new AutoPlayer(engine) { Steers = true };
        var creature = SceneObject.FindFirstObjectOfType<MovingEnemy>(includeInactive: true)!;
        int shots = 0;
        // Subscribed before the first step, so that no shot goes uncounted.
        SceneObject.FindFirstObjectOfType<CannonController>(includeInactive: true)!.OnTrjectopryShot.Subscribe(() => shots++);
        bool snatched = false;
        HostageCollector.Instance!.OnTriggerWithVenom.Subscribe(() => snatched = true);

        var stop = SceneObject.FindFirstObjectOfType<ClimbStop>()!;
        var strand = SceneObject.FindFirstObjectOfType<XChain>()!;
        // Negative means that the climb has not gone on yet; afterwards it holds the clock time at
        // which it did.
        double goneOnAt = -1;
        bool strandSeenAgain = false;
        while (engine.Clock.Time < GiveUpSeconds && Outcome(session) == "running")
        {
            engine.Step(1.0 / 60.0);
            // Holding may also be false before the hero reaches the stop, so a release counts only
            // once the shot has been fired.
            if (goneOnAt < 0 && shots == 1 && !stop.Holding) goneOnAt = engine.Clock.Time;
            // The strand gets 0.6 seconds after the release to come back before it is checked, and
            // the flag keeps the check to one frame.
            if (goneOnAt >= 0 && !strandSeenAgain && engine.Clock.Time > goneOnAt + 0.6)
            {
                // On the way to the roof the strand hangs again, its carried hostages full size on it.
                strandSeenAgain = true;
                Assert.True(strand.points[0].GetComponent<MeshRenderer>()!.Enabled, "the strand stayed hidden after the shot");
                // The strand's collapse through zero width would leave them flat or mirrored.
                foreach (var h in HostageCollector.Instance.Carried)
                    Assert.True(h.Transform.LossyScale.X > 0.25f, $"{h.Name} is {h.Transform.LossyScale.X} wide");
            }
        }

        Assert.Equal("won", Outcome(session));
        Assert.Equal(1, shots);
        Assert.True(strandSeenAgain, "the climb never went on after the shot");
        // Stopped is not proof enough, since a creature that has taken a hostage stops as well;
        // only together with no snatch does it mean that the web hit.
        Assert.True(creature.Stopped && !snatched, "the shot did not web the creature before it reached the hostages");
        Assert.True(session.Report.Scenes[0].Rescued >= 1, $"rescued {session.Report.Scenes[0].Rescued}");
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void WithNoShot_TheCreatureReachesTheWaitingHostages_TakesOne_AndItsFigureLeavesTheRow()
    {
        // The player taps the controls but never aims: the cannon stays up and the climb waits.
        var session = GameSession.Start(new RunOptions { Headless = true, Scene = "level 4" }, echo: false);
        var engine = session.Engine;
        engine.GetSystem<InputSystem>().Source = new AutoPlayer(engine) { Steers = false };
        var creature = SceneObject.FindFirstObjectOfType<MovingEnemy>(includeInactive: true)!;
        var row = SceneObject.FindFirstObjectOfType<HostageForSlingShot>()!.Transform;
        // The carried hostages and the row's figures are compared after one frame has run, and
        // must match one to one.
        engine.Step(1.0 / 60.0);
        int carriedAtStart = HostageCollector.Instance!.Carried.Count;
        Assert.Equal(carriedAtStart, row.ChildCount);

        while (engine.Clock.Time < 60 && !creature.Stopped) engine.Step(1.0 / 60.0);
        // One more second lets the snatch play out before the figures are counted.
        engine.Advance(1.0);

        Assert.True(creature.Stopped, "the creature never reached the hostages");
        int standing = 0;
        // ChildCount includes inactive children, and a figure leaves the row by being switched
        // off, so only the active ones are counted.
        for (int i = 0; i < row.ChildCount; i++) if (row.GetChild(i).SceneObject.ActiveSelf) standing++;
        Assert.Equal(carriedAtStart - 1, standing);
        Assert.Equal(carriedAtStart - 1, HostageCollector.Instance.Carried.Count);
        Assert.True(SceneObject.FindFirstObjectOfType<ClimbStop>()!.Holding, "the climb went on without a shot");
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void TheRoofHasAStandPoseForEveryoneTheLevelCanCarry()
    {
        var session = GameSession.Start(new RunOptions { Headless = true, Scene = "level 4" }, echo: false);
        // Upper bound on the hostages at the roof: those carried at the start plus one for each
        // window in a breaking or broken state, inactive windows included. With 3 carried and 4
        // such windows, at least 7 poses are needed.
        int throwing = 0;
        foreach (var window in SceneObject.FindObjectsOfType<Window>(true))
            if (window.windowStates is Window.WindowState.Broken or Window.WindowState.Break) throwing++;
        int most = HostageCollector.Instance!.Carried.Count + throwing;
        Assert.True(EndPoses.Instance!.standPoses.Length >= most, $"{EndPoses.Instance.standPoses.Length} stand poses for up to {most} hostages");
        Assert.All(EndPoses.Instance.standPoses, p => Assert.NotNull(p));
        Assert.Empty(session.Engine.Console.Errors);
    }

    private static string Outcome(GameSession s)
    {
        // Close brings the report up to date, so it comes before the read. The play loop calls
        // this before each step, so closing must not end the session.
        s.Report.Close();
        return s.Report.Scenes[0].Outcome;
    }
}
