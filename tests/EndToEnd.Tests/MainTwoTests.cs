/*
 * Plays one whole level headless and checks how it ends, once with the automatic player fighting
 * and once without. Both tests go through Play, which subscribes to the level's events, steps the
 * engine until another scene becomes active or time runs out, and returns the counts and last
 * readings in a Played. The tests compare these with the session's report, which must show the
 * outcome and the move to scene zero.
 */
using Desktop;
using Desktop.Autoplay;
using Platform;

namespace EndToEnd.Tests;

/// <summary>The shipped boss level "main 2", the last of the build order, played headless up to its fight and through it.</summary>
public sealed class MainTwoTests
{
    /// <summary>
    /// Measured on the engine's clock, so about 9000 steps of 1/60 s. A run that gets this far
    /// still has its level active, and the scene zero checks then fail instead of the loop running
    /// forever.
    /// </summary>
    private const double GiveUpSeconds = 150;

    private sealed class Played
    {
        public required GameSession Session;
        public required PlayedScene Level;
        public int BossDeaths, Completions;
        public bool FailScreenSeen, FightStarted;
        /// <summary>
        /// NaN fails both &gt; 0 and &lt;= 0, so a health that was never filled in could not pass
        /// either test.
        /// </summary>
        public float PlayerHealth = float.NaN, BossHealth = float.NaN;
        public bool GameOver;
        /// <summary>Windows that throw a figure as the hero passes.</summary>
        public int Throwing;
    }

    /// <summary>Plays "main 2" from its start until the game has moved on to the next scene.</summary>
    private static Played Play(bool fights)
    {
        var session = GameSession.Start(new RunOptions { Headless = true, Scene = "main 2" }, echo: false);
        var engine = session.Engine;
        var scene = engine.Scenes.ActiveScene;
        // Counted before the first step, from the window states as loaded. Each spawn must sit
        // under a Window, or the count throws.
        int throwing = Array.FindAll(SceneObject.FindObjectsOfType<HostageSpawn>(),
            s => s.GetComponentInParent<Window>()!.windowStates is Window.WindowState.Broken or Window.WindowState.Break).Length;
        Assert.Equal(engine.Scenes.SceneCountInBuild - 1, scene.BuildIndex);
        engine.GetSystem<InputSystem>().Source = new AutoPlayer(engine) { Fights = fights };

        var manager = SceneObject.FindFirstObjectOfType<FightManager>()!;
        var panel = SceneObject.FindFirstObjectOfType<FightPanel>(includeInactive: true)!;
        var fail = SceneObject.Find("Fail Screen")!;
        // The handlers write to these captured locals and are attached before the first step, so
        // no event of the run is missed. Deaths and completions are counted, not flagged, so one
        // raised twice fails the test.
        int deaths = 0, completions = 0;
        bool fightStarted = false, failSeen = false;
        manager.BossFighter.OnBossDeath.Subscribe(() => deaths++);
        Gamemanager.Instance!.OnLevelCompleteEvent.Subscribe(() => completions++);
        FighSceneTarigger.Instance!.OnFightStart.Subscribe(() => fightStarted = true);
        var playerBar = panel.PlayerHealthBar!.GetComponent<HelasthBar>()!;
        var bossBar = panel.EnemyHealthBar!.GetComponent<HelasthBar>()!;
        float playerHealth = 0, bossHealth = 0;
        bool gameOver = false;

        while (engine.Clock.Time < GiveUpSeconds && ReferenceEquals(engine.Scenes.ActiveScene, scene))
        {
            engine.Step(1.0 / 60.0);
            // The step itself may change the scene. Leaving before the reads keeps the values of
            // the last frame on which the level was still active.
            if (!ReferenceEquals(engine.Scenes.ActiveScene, scene)) break;
            // Stays true once set, even if the screen is hidden later. A screen still growing, at
            // scale 0.5 for example, does not count as seen.
            failSeen |= fail.ActiveInHierarchy && fail.Transform.LocalScale.X > 0.9f;
            playerHealth = playerBar.Current;
            bossHealth = bossBar.Current;
            gameOver = manager.IsGameOver;
        }
        session.Report.Close();
        return new Played
        {
            Session = session, Level = session.Report.Scenes[0], BossDeaths = deaths, Completions = completions,
            Throwing = throwing, FailScreenSeen = failSeen, FightStarted = fightStarted, PlayerHealth = playerHealth, BossHealth = bossHealth, GameOver = gameOver,
        };
    }

    [Fact]
    public void Autoplay_ClimbsCatchesAndWinsTheFight_AndNextLeadsBackToSceneZero()
    {
        var run = Play(fights: true);
        Assert.True(run.FightStarted, "the hero never reached the fight");
        Assert.Equal("won", run.Level.Outcome);
        // Figures falling onto the strand where others already hang are caught too: most of the climb's throws pay off.
        Assert.True(run.Level.Rescued * 3 >= run.Throwing * 2, $"rescued {run.Level.Rescued} of {run.Throwing}");
        Assert.Equal(1, run.BossDeaths);
        Assert.Equal(1, run.Completions);
        Assert.Equal(10f, run.BossHealth); // beaten by the finisher, not outright
        Assert.True(run.PlayerHealth > 0f);
        Assert.False(run.FailScreenSeen);
        // One entry for the level and one for the scene that followed it.
        Assert.Equal(2, run.Session.Report.Scenes.Count);
        Assert.Equal(0, run.Session.Report.Scenes[1].Index);
        Assert.Equal(0, run.Session.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(run.Session.Engine.Console.Errors);
    }

    [Fact]
    public void APlayerWhoStopsTappingAtTheFight_IsBeatenByTheBoss_SeesTheFailScreen_AndGoesBackToSceneZero()
    {
        // With Fights off the hero must still get to the boss, hence the FightStarted check: a
        // loss during the climb would prove nothing about the fight.
        var run = Play(fights: false);
        Assert.True(run.FightStarted, "the hero never reached the fight");
        Assert.Equal("lost", run.Level.Outcome);
        Assert.True(run.PlayerHealth <= 0f, $"player health {run.PlayerHealth}");
        Assert.Equal(100f, run.BossHealth);
        Assert.True(run.GameOver);
        Assert.Equal(0, run.BossDeaths);
        Assert.Equal(0, run.Completions);
        Assert.True(run.FailScreenSeen, "the fail screen never showed");
        Assert.Equal(0, run.Session.Report.Scenes[1].Index);
        Assert.Equal(0, run.Session.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(run.Session.Engine.Console.Errors);
    }
}
