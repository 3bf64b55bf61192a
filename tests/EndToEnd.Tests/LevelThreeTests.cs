/*
 * Plays "level 3" with the automatic player for three seeds and checks that the win came about in
 * the intended way. The boss and the window bays are looked up before the first step, and the loop
 * then notes two facts that can't be read at the end: that a bay slid and that the boss fought.
 * The loop ends when the report has an outcome or the time limit passes.
 */
using Desktop;
using Desktop.Autoplay;
using Platform;
using Tessik;

namespace EndToEnd.Tests;

/// <summary>"level 3", the level without a net, played headless by the automatic player from the ready tap to its end.</summary>
public sealed class LevelThreeTests
{
    private const double GiveUpSeconds = 150;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2026)]
    public void Autoplay_CatchesInItsHands_SlidesTheBays_AndBeatsTheDoc(int seed)
    {
        var session = GameSession.Start(new RunOptions { Headless = true, Scene = "level 3", Seed = seed }, echo: false);
        var engine = session.Engine;
        AutoPlayer.Attach(engine);
        var boss = SceneObject.FindFirstObjectOfType<FightManager>(includeInactive: true)!.Boss!;
        Assert.Equal("Doc", boss.Name);
        var bays = SceneObject.FindObjectsOfType<LaneController>();
        Assert.Contains(bays, b => b is Controller1);
        Assert.Contains(bays, b => b is Controller2);
        // Kept in the order of bays, so that one index serves both arrays in the loop.
        var bayStarts = Array.ConvertAll(bays, b => b.Transform.LocalPosition.X);
        bool baysMoved = false, bossFought = false;
        while (engine.Clock.Time < GiveUpSeconds)
        {
            engine.Step(1.0 / 60.0);
            // Stops looking once one bay has moved more than 0.5 sideways from its start.
            // Destroyed bays are passed over before their transform is read.
            for (int i = 0; i < bays.Length && !baysMoved; i++)
                baysMoved = !bays[i].IsDestroyed && MathF.Abs(bays[i].Transform.LocalPosition.X - bayStarts[i]) > 0.5f;
            // The boss may be destroyed during the run, so that is tested first. The flag stays
            // set once he has been active with his fighter component enabled.
            bossFought |= !boss.IsDestroyed && boss.ActiveInHierarchy && boss.GetComponent<FighterBoss>()!.Enabled;
            session.Report.Close();
            if (session.Report.Scenes[0].Outcome != "running") break;
        }
        var level = session.Report.Scenes[0];
        Assert.Equal("level 3", level.Name);
        Assert.Equal("won", level.Outcome);
        Assert.True(level.Rescued >= 1, $"rescued {level.Rescued}");
        Assert.True(baysMoved, "no window bay ever slid along its rail");
        Assert.True(bossFought, "the Doc never fought");
        Assert.Empty(engine.Console.Errors);
    }
}
