/*
 * Plays "level 2" in three ways: the AutoPlayer wins it, and a CreatureChaser brings about either
 * a bite on the hero or the snatch of a carried hostage. Start and Settled are shared; the rest of
 * each test is a loop of single frames that records times and positions while they can still be
 * seen. Event handlers store what they saw in local variables, and the checks follow after the
 * loop. The chaser tests subscribe from inside the loop, as soon as a HostageCollector exists.
 */
using Desktop;
using Desktop.Autoplay;
using Platform;

namespace EndToEnd.Tests;

/// <summary>"level 2" played headless: the automatic player wins it; a player who steers into a creature, or
/// lets it reach a carried hostage, sees what the creature does.</summary>
public sealed class LevelTwoTests
{
    /// <summary>
    /// A build index, which counts from zero.
    /// </summary>
    private const int LevelTwo = 1;
    private const double GiveUpSeconds = 120;
    /// <summary>
    /// Where the creature must have come to rest after a snatch, to within 0.05.
    /// </summary>
    private static readonly Vec3 LeapEnd = new(-1.127229f, -10.74f, 0f);

    private static GameSession Start(int seed)
    {
        var session = GameSession.Start(new RunOptions { Headless = true, Level = LevelTwo, Seed = seed, SeedGiven = true }, echo: false);
        Assert.Equal("level 2", session.Engine.Scenes.ActiveScene.Name);
        return session;
    }

    private static bool Settled(GameSession s)
    {
        // The report is closed first to bring its outcome up to date; this happens before each
        // step and the play still goes on.
        s.Report.Close();
        return s.Report.Scenes[0].Outcome != "running";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Autoplay_WinsLevelTwo_WithARescue_AfterWebbingTheFirstCreature(int seed)
    {
        var session = Start(seed);
        var engine = session.Engine;
        AutoPlayer.Attach(engine);
        MovingEnemy? first = null;
        float firstSeenY = 0f;
        bool shotSeen = false;
        while (engine.Clock.Time < GiveUpSeconds && !Settled(session))
        {
            engine.Step(1.0 / 60.0);
            // Looked for after each frame, because a ball need not still exist when the level
            // ends.
            shotSeen |= SceneObject.FindFirstObjectOfType<WebBall>() is not null;
            // Only the first creature found is kept, with its height at that moment, as the base
            // for the fall checked at the end.
            if (first is null && SceneObject.FindFirstObjectOfType<MovingEnemy>() is { } c) (first, firstSeenY) = (c, c.Transform.Position.Y);
        }

        var level = session.Report.Scenes[0];
        Assert.Equal("won", level.Outcome);
        Assert.True(level.Rescued >= 1, $"rescued {level.Rescued}");
        Assert.Single(engine.Console.Lines, l => l.Text == "vENOM");
        Assert.True(shotSeen, "the hero shot a web ball");
        Assert.NotNull(first);
        Assert.True(first.Stopped, $"{first.Name} at {first.Transform.Position} seen at {firstSeenY}, scene {engine.Scenes.ActiveScene.Name} t {engine.Clock.Time}");
        Assert.True(first.GetComponentInChildren<TrailRenderer>(true)!.Enabled, "the webbed creature leaves a trail");
        Assert.False(first.GetComponent<Collider>()!.Enabled);
        // Being stopped isn't enough: it must also have fallen more than 25 units below where it
        // was first seen.
        Assert.True(first.Transform.Position.Y < firstSeenY - 25f, "the webbed creature dropped out of the level");
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void SteeringIntoACreature_TheHeroIsBitten_FallsAndPlayGoesBackToSceneZeroTwoSecondsLater()
    {
        var session = Start(1);
        var engine = session.Engine;
        var chaser = new CreatureChaser(engine, hero: true);
        engine.GetSystem<InputSystem>().Source = chaser;
        // Negative means not happened yet. The loop ends once the return to scene zero has a time.
        double bittenAt = -1, sceneZeroAt = -1;
        float heroYAtBite = 0f, heroYBeforeSceneZero = 0f;
        MovingEnemy? biter = null;
        bool hooked = false;
        while (engine.Clock.Time < GiveUpSeconds && sceneZeroAt < 0)
        {
            engine.Step(1.0 / 60.0);
            // Hooks up once, at the first frame that has a collector. A second subscription would
            // run the handler twice.
            if (!hooked && HostageCollector.Instance is { } carrier)
            {
                hooked = true;
                carrier.OnTriggerWithSpidy.Subscribe(() =>
                {
                    bittenAt = engine.Clock.Time;
                    heroYAtBite = SceneObject.Find("Hero")!.Transform.Position.Y;
                    // The target is saved at the moment of the bite, as the chaser may turn to
                    // another creature later.
                    biter = chaser.Target;
                });
            }
            // The scene is tested first, so that the hero's height is never taken from the new
            // scene. The last value stored is therefore from the frame before the change.
            if (engine.Scenes.ActiveScene.BuildIndex == 0) sceneZeroAt = engine.Clock.Time;
            else if (bittenAt >= 0)
            {
                heroYBeforeSceneZero = SceneObject.Find("Hero")!.Transform.Position.Y;
                Assert.True(biter!.GetComponentInChildren<VenomBite>(true)!.Spidy!.ActiveInHierarchy, "the bitten hero shows in the creature's grip");
            }
        }

        Assert.True(bittenAt > 0, "the hero was never bitten");
        Assert.True(heroYBeforeSceneZero < heroYAtBite - 2f, $"the hero falls: {heroYAtBite} -> {heroYBeforeSceneZero}");
        // The last argument is a tolerance: anything from 1.9 to 2.1 seconds passes, which leaves
        // room for whole frames.
        Assert.Equal(2.0, sceneZeroAt - bittenAt, 0.1);
        session.Report.Close();
        Assert.Equal("fell", session.Report.Scenes[0].Outcome);
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void LettingACreatureReachACarriedHostage_ItSnatchesOne_AndLeapsAwayWithIt()
    {
        var session = Start(1);
        var engine = session.Engine;
        var chaser = new CreatureChaser(engine, hero: false);
        engine.GetSystem<InputSystem>().Source = chaser;
        double snatchedAt = -1;
        int count = 0, carried = 0, countBefore = 0, carriedBefore = 0, countAfter = 0, carriedAfter = 0;
        MovingEnemy? snatcher = null;
        bool hooked = false, bitten = false;
        // Runs on for 3.5 seconds after the snatch so that the leap can finish, but gives up at
        // once if the hero is bitten instead.
        while (engine.Clock.Time < GiveUpSeconds && (snatchedAt < 0 || engine.Clock.Time < snatchedAt + 3.5) && !bitten)
        {
            // Read before the step, since the snatch is raised inside it. The handler can then
            // store the numbers from before the hostage was let go.
            count = HostageCollectCount.Instance?.count ?? 0;
            carried = HostageCollector.Instance?.Carried.Count ?? 0;
            engine.Step(1.0 / 60.0);
            // Overwritten during the first 0.2 seconds after the snatch, about 12 frames, so the
            // last reading stands. Later catches can't change it.
            if (snatchedAt >= 0 && engine.Clock.Time - snatchedAt < 0.2)
            {
                // The carrier lets the oldest go within a frame of the snatch.
                countAfter = HostageCollectCount.Instance!.count;
                carriedAfter = HostageCollector.Instance!.Carried.Count;
            }
            if (!hooked && HostageCollector.Instance is { } c)
            {
                hooked = true;
                c.OnTriggerWithSpidy.Subscribe(() => bitten = true);
                c.OnTriggerWithVenom.Subscribe(() =>
                {
                    // Only the first snatch counts; a later one would overwrite the time and the
                    // numbers.
                    if (snatchedAt >= 0) return;
                    snatchedAt = engine.Clock.Time;
                    (countBefore, carriedBefore) = (count, carried);
                    snatcher = chaser.Target;
                });
            }
        }

        Assert.False(bitten, "the hero was bitten");
        Assert.True(snatchedAt > 0, "no creature reached a carried hostage");
        Assert.True(carriedBefore >= 1);
        // The strand loses its oldest; the counter keeps the catches it counted.
        Assert.Equal((countBefore, carriedBefore - 1), (countAfter, carriedAfter));
        var grip = snatcher!.GetComponentInChildren<VenomBite>(true)!;
        // The grip shows one of its hostage dummies and not the hero's figure, which appears only
        // for a bite.
        Assert.Contains(grip.Dummies, d => d.ActiveSelf);
        Assert.False(grip.Spidy!.ActiveSelf);
        Assert.True(snatcher.Stopped);
        Assert.False(snatcher.GetComponent<Collider>()!.Enabled);
        Assert.True(Vector3.Distance(LeapEnd, snatcher.Transform.Position) < 0.05f, $"it leapt away, to {snatcher.Transform.Position}");
        Assert.Equal("level 2", engine.Scenes.ActiveScene.Name);
        Assert.Empty(engine.Console.Errors);
    }
}
