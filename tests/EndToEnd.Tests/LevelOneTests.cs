using Desktop;
using Desktop.Autoplay;
using Platform;

namespace EndToEnd.Tests;

/// <summary>A test of the shipped "level 1": skipped, saying why, while the build order has no such scene.</summary>
public sealed class LevelOneFactAttribute : FactAttribute
{
    public LevelOneFactAttribute()
    {
        var build = Path.Combine(GameSession.DefaultLevelsDirectory, "build.json");
        if (!File.Exists(build) || !File.ReadAllText(build).Contains("\"level 1\"", StringComparison.Ordinal))
            Skip = "the build order has no \"level 1\" yet";
    }
}

/// <summary>"level 1" played headless from start to end, as a player would play it.</summary>
public sealed class LevelOneTests
{
    private const double GiveUpSeconds = 180;

    /// <summary>Plays from build index 0 until the first scene has an outcome and <paramref name="until"/> holds.</summary>
    private static (GameSession Session, PlayedScene Level) Play(bool steers, Func<GameSession, bool> until)
    {
        var session = GameSession.Start(new RunOptions { Headless = true }, echo: false);
        var engine = session.Engine;
        Assert.Equal("level 1", engine.Scenes.ActiveScene.Name);
        engine.GetSystem<InputSystem>().Source = new AutoPlayer(engine) { Steers = steers };
        while (engine.Clock.Time < GiveUpSeconds && !until(session)) engine.Step(1.0 / 60.0);
        session.Report.Close();
        return (session, session.Report.Scenes[0]);
    }

    private static bool Settled(GameSession s)
    {
        s.Report.Close();
        return s.Report.Scenes[0].Outcome != "running";
    }

    [LevelOneFact]
    public void Autoplay_WinsLevelOne_WithAtLeastOneRescue()
    {
        var (session, level) = Play(steers: true, Settled);
        Assert.Equal("won", level.Outcome);
        Assert.True(level.Rescued >= 1, $"rescued {level.Rescued}");
        Assert.Empty(session.Engine.Console.Errors);
    }

    [LevelOneFact]
    public void WithoutSteering_LevelOneIsLost_AndPlayGoesBackToSceneZero()
    {
        // Only the ready and start controls are tapped: the hero is never steered.
        var (session, level) = Play(steers: false, s => s.Report.Scenes.Count > 1);
        Assert.Equal("lost", level.Outcome);
        Assert.Equal(0, session.Report.Scenes[1].Index);
        Assert.Equal(0, session.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(session.Engine.Console.Errors);
    }

    [LevelOneFact]
    public void RandomTaps_NeverWinTheLevelBeforeItsEndRun_AndWriteNoError()
    {
        // Recorded random tapping that once left the web strand shaking itself apart until its links'
        // poses were no numbers, and a figure hung there "reached" the helicopter mid-climb.
        var options = new RunOptions { Headless = true, ReplayPath = Path.Combine(AppContext.BaseDirectory, "Recordings", "random-taps-level1.json") };
        var input = RunInput.Prepare(ref options);
        var session = GameSession.Start(options, input, echo: false);
        var engine = session.Engine;
        Assert.Equal("level 1", engine.Scenes.ActiveScene.Name);
        bool endRun = false, wonBeforeEndRun = false;
        EolTrigger.Instance!.EolStart.Subscribe(() => endRun = true);
        Gamemanager.Instance!.OnLevelCompleteEvent.Subscribe(() => wonBeforeEndRun |= !endRun);
        while (engine.Clock.Time < 30.0 && engine.Scenes.ActiveScene.BuildIndex == 0 && session.Report.Scenes.Count < 2)
            engine.Step(session.Input.FrameTime(1.0 / 60.0));

        Assert.False(wonBeforeEndRun, "the level was won before its end run");
        Assert.Empty(engine.Console.Errors);
    }
}
