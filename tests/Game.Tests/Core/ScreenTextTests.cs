/*
 * Loads the shipped "level 1" through LevelFiles, drives it with frames and game time, and reads
 * what its screens show. Each test loads the level anew and looks up scene objects by type or
 * name, since the level and not the test builds them. Past the ready screen the order is
 * ReadyToStartGame, a 3 s wait, then StartGame for the climb or a forced loss for the fail screen.
 */
using Game.Tests.Levels;
using Platform;
using Tavrin;

namespace Game.Tests.Core;

/// <summary>What the shipped level screens say: the level on the ready screen, the climb, why a level was lost and when it restarts.</summary>
public sealed class ScreenTextTests
{
    /// <summary>
    /// Searches inactive objects too, as a screen may be hidden when its label is read. Single
    /// makes a missing or repeated name fail the test.
    /// </summary>
    private static Label LabelNamed(string objectName) =>
        SceneObject.FindObjectsOfType<Label>(true).Single(l => l.Name == objectName);

    [Fact]
    public void Ready_screen_names_the_level_by_its_number_and_title()
    {
        LevelFiles.Load("level 1").StepFrames(1);
        Assert.Equal("LEVEL 1: THE BRICK TOWER", LabelNamed("Level").Text);
    }

    [Theory]
    [InlineData("hostages", "The hostages were lost", "Restarting in 3")]
    [InlineData("fall", "The hero fell", "Restarting in 2")]
    [InlineData("knockout", "Knocked out", "Restarting in 3")]
    public void Fail_screen_says_why_counts_down_and_hides_the_steering_hint(string loss, string reason, string countdown)
    {
        var engine = LevelFiles.Load("level 1");
        engine.StepFrames(2);
        SceneObject.FindFirstObjectOfType<ReadyScreen>()!.ReadyToStartGame();
        engine.Advance(3.0);
        var hint = SceneObject.FindObjectsOfType<StartScene>(true).Single().Get<SceneObject>("_startUiGroup");
        Assert.True(hint.ActiveSelf, "the steering hint should be up before the first tap");
        var hub = Gamemanager.Instance!;

        switch (loss)
        {
            case "hostages": hub.GameOver(); break;
            case "fall": SceneObject.FindFirstObjectOfType<MainPlayer>()!.Falloff(); break;
            // A plain GameOver gives the hostages text, so the knockout reason has to be set
            // before the call.
            case "knockout": hub.LossReason = Gamemanager.KnockedOut; hub.GameOver(); break;
        }
        engine.StepFrames(1);

        Assert.Equal(reason, LabelNamed("Reason").Text);
        Assert.Equal(countdown, LabelNamed("Countdown").Text);
        Assert.False(hint.ActiveSelf);
        engine.Advance(1.0);
        // Takes the countdown's last digit: "Restarting in 3" must end in 2 one second later.
        Assert.EndsWith((int.Parse(countdown[^1..]) - 1).ToString(), LabelNamed("Countdown").Text);
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void Climb_bar_fills_as_the_hero_climbs_and_goes_at_the_end_run()
    {
        var engine = LevelFiles.Load("level 1");
        engine.StepFrames(2);
        var bar = SceneObject.FindObjectsOfType<ClimbProgress>(true).Single();
        Assert.False(bar.SceneObject.ActiveSelf);
        SceneObject.FindFirstObjectOfType<ReadyScreen>()!.ReadyToStartGame();
        engine.Advance(3.0);
        SceneObject.FindFirstObjectOfType<StartScene>(true)!.StartGame();
        engine.StepFrames(1);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.InRange(bar.Progress, 0f, 0.05f);

        float last = bar.Progress;
        bool ended = false;
        EolTrigger.Instance!.EolStart.Subscribe(() => ended = true);
        for (int second = 0; second < 60 && !ended; second++)
        {
            engine.Advance(1.0);
            // The end run can start within that second and hide the bar, so progress is then no
            // longer compared.
            if (ended) break;
            Assert.True(bar.Progress >= last, $"the bar went back from {last} to {bar.Progress}");
            last = bar.Progress;
        }
        Assert.True(ended, "the hero never reached the end run");
        // The last reading can be up to a second older than the end run, hence a floor below 1.
        Assert.InRange(last, 0.8f, 1f);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Empty(engine.Console.Errors);
    }
}
